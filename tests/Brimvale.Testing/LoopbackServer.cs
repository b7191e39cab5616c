/*
 * Hosts a test's own routes in-process on a real socket. StartAsync is the way in: it builds the
 * application, lets the caller map routes, starts it and only then wraps it, so an instance stands
 * for a server that has already started; DisposeAsync stops it.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brimvale.Testing;

/// <summary>A Kestrel server on 127.0.0.1 with a free port, routes given by the test.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication m_app;

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        m_app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>
    /// The path must begin with a slash, since BaseUrl has its trailing one cut off.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> map, X509Certificate2? certificate = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel =>
        {
            // Null lifts Kestrel's default limit on request bodies, so large uploads reach the
            // test's routes.
            kestrel.Limits.MaxRequestBodySize = null;
            kestrel.Listen(IPAddress.Loopback, 0, listen =>
            {
                if (certificate is not null)
                {
                    listen.UseHttps(certificate);
                }
            });
        });
        WebApplication app = builder.Build();
        map(app);
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address is known only after the start; Single
        // holds because one endpoint is configured.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LoopbackServer(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }
}
