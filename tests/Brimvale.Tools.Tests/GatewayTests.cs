using System.Net;
using System.Net.Sockets;
using System.Text;
using Brimvale.DevServer.Gateway;

namespace Brimvale.Tools.Tests;

public sealed class GatewayTests : IAsyncLifetime
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly PackFixture m_f = new();

    public async Task InitializeAsync()
    {
        m_f.With("Assets/Lua/Main.txt", "main v1");
        m_f.PackServer("1");
        m_f.With("Assets/Lua/Main.txt", "main v2");
        m_f.PackServer("2");
        File.WriteAllText(Path.Combine(m_f.Root, "server", "secret.txt"), "secret");
        await m_f.StartServer("1");
    }

    public async Task DisposeAsync() => await m_f.DisposeAsync();

    [Fact]
    public async Task Both_gateway_prefixes_serve_the_chosen_version_and_the_version_can_change()
    {
        string dev = await s_http.GetStringAsync(m_f.CdnBase + "/Config.txt");
        string rel = await s_http.GetStringAsync(m_f.ServerAddress() + "/QRN/linux/1.0.0/PackageManifest_lumoPkg.version");
        Assert.Contains("\"res_code\": \"1\"", dev);
        Assert.Equal("1", rel);

        m_f.Gateway!.Version = "2";
        Assert.Equal("2", await s_http.GetStringAsync(m_f.CdnBase + "/PackageManifest_lumoPkg.version"));
        Assert.Throws<ArgumentException>(() => m_f.Gateway.Version = "9");
        Assert.Equal(["1", "2"], m_f.Gateway.Versions());
    }

    [Theory]
    [InlineData("/hotUpdate/qrn/linux/1.0.0/missing.bundle")]
    [InlineData("/hotUpdate/qrn/../../secret.txt")]
    [InlineData("/hotUpdate/qrn/%2e%2e/secret.txt")]
    [InlineData("/hotUpdate/qrn/linux/%2e%2e/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/hotUpdate/qrn/..%2fsecret.txt")]
    [InlineData("/hotUpdate/qrn/%2fetc%2fpasswd")]
    [InlineData("/QRN/")]
    public async Task Nothing_outside_the_version_folder_is_served(string path)
    {
        // A raw request, so that no client tidies the path before it leaves.
        string answer = await RawGet(path);
        Assert.DoesNotContain("secret", answer);
        // This text would appear if the request for the system's password file were answered.
        Assert.DoesNotContain("root:", answer);
        // Either status counts as a refusal.
        Assert.Matches("^HTTP/1.1 (404|400)", answer);
    }

    [Fact]
    public async Task An_error_status_answers_only_the_first_requests_of_a_path()
    {
        m_f.Faults.Add(new GatewayFault { Path = "Config.txt", Status = 503, Count = 2 });
        string url = m_f.CdnBase + "/Config.txt";
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s_http.GetAsync(url)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s_http.GetAsync(url + "?t=1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s_http.GetAsync(url)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s_http.GetAsync(m_f.CdnBase + "/PackageManifest_lumoPkg.version")).StatusCode);
        Assert.Equal(3, m_f.Faults.CountRequests("Config.txt"));
        Assert.Contains("linux/1.0.0/Config.txt?t=1", m_f.Faults.Requests);
    }

    [Fact]
    public async Task A_cut_body_drops_the_connection_and_a_wrong_byte_changes_one_byte()
    {
        byte[] good = await s_http.GetByteArrayAsync(m_f.CdnBase + "/Config.txt");
        m_f.Faults.Add(new GatewayFault { Path = "Config.txt", WrongByteAt = 3, Count = 1 });
        byte[] wrong = await s_http.GetByteArrayAsync(m_f.CdnBase + "/Config.txt");
        Assert.Equal(good.Length, wrong.Length);
        Assert.Equal([3], Enumerable.Range(0, good.Length).Where(i => good[i] != wrong[i]));

        m_f.Faults.Add(new GatewayFault { Path = "Config.txt", CutAfter = 10, Count = 1 });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => s_http.GetByteArrayAsync(m_f.CdnBase + "/Config.txt"));
    }

    [Fact]
    public async Task A_delay_holds_the_answer_back()
    {
        m_f.Faults.Add(new GatewayFault { Path = "Config.txt", Delay = TimeSpan.FromSeconds(5) });
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetStringAsync(m_f.CdnBase + "/Config.txt"));
    }

    [Fact]
    public async Task A_hold_sends_the_first_bytes_and_then_nothing()
    {
        m_f.Faults.Add(new GatewayFault { Path = "Config.txt", HoldAfter = 10, Count = 1 });
        using HttpResponseMessage response = await s_http.GetAsync(m_f.CdnBase + "/Config.txt", HttpCompletionOption.ResponseHeadersRead);
        await using Stream body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[100];
        int total = 0;
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
        {
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(total), patience.Token)) > 0)
            {
                total += read;
            }
        });
        Assert.Equal(10, total);
    }

    /// <summary>
    /// Parts that are left out take the expected defaults: status 0, no limit on the count, -1 for
    /// cut and flip, and no delay.
    /// </summary>
    [Theory]
    [InlineData("path=a.bundle,status=404,count=2", "a.bundle", 404, 2, -1, -1, 0)]
    [InlineData("delay=250,cut=100,flip=7", "", 0, int.MaxValue, 100, 7, 250)]
    public void Faults_parse_from_the_command_line(string text, string path, int status, int count, long cut, long flip, int delayMs)
    {
        GatewayFault fault = GatewayFault.Parse(text);
        Assert.Equal((path, status, count, cut, flip, TimeSpan.FromMilliseconds(delayMs)),
            (fault.Path, fault.Status, fault.Count, fault.CutAfter, fault.WrongByteAt, fault.Delay));
        Assert.Throws<FormatException>(() => GatewayFault.Parse("speed=1"));
        Assert.Equal(64, GatewayFault.Parse("hold=64").HoldAfter);
    }

    private async Task<string> RawGet(string path)
    {
        var address = new Uri(m_f.ServerAddress());
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, address.Port);
        using NetworkStream stream = client.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await reader.ReadToEndAsync(timeout.Token);
    }
}
