/*
 * Serves version 1 of a packed build, adds symbolic links to its folder and requests them over
 * HTTP. InitializeAsync plants a secret.txt in three places that must stay out of reach: a folder
 * outside the root, the root itself and the folder of version 2. OutsideLinks pairs each kind of
 * link with the path to request, and the test builds the link, then expects a 404. The remaining
 * tests prove the opposite side, that links staying inside the version folder and a root that is
 * itself a link are still served.
 */
using System.Net;
using Brimvale.DevServer;
using Brimvale.DevServer.Gateway;

namespace Brimvale.Tools.Tests;

/// <summary>Links inside the served folder: followed to their final target, and refused when it lies outside the version folder.</summary>
public sealed class GatewayLinkTests : IAsyncLifetime
{
    /// <summary>
    /// The timeout turns a request that never ends, as a loop of links might cause, into a failed
    /// test.
    /// </summary>
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly PackFixture m_f = new();
    private string m_outside = string.Empty;

    public async Task InitializeAsync()
    {
        m_f.With("Assets/Lua/Main.txt", "main v1");
        m_f.PackServer("1");
        m_f.PackServer("2");
        m_outside = Directory.CreateDirectory(Path.Combine(m_f.Root, "outside")).FullName;
        // All three planted texts contain the word "secret", so one check of the answer's body
        // covers every place.
        File.WriteAllText(Path.Combine(m_outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(m_f.Root, "server", "secret.txt"), "secret of the root");
        File.WriteAllText(Path.Combine(m_f.ServerFolder("2"), "secret.txt"), "secret of another version");
        // The tests add their links after this start, so the gateway has to judge them when the
        // request comes.
        await m_f.StartServer("1");
    }

    public async Task DisposeAsync() => await m_f.DisposeAsync();

    /// <summary>
    /// The same relative name after CdnBase is the URL of this file, because the server was started
    /// on version 1.
    /// </summary>
    private string Served(string name) => Path.Combine(m_f.ServerFolder("1"), name);

    /// <summary>
    /// Each kind must match a case of the switch word for word. With no match no link is made, and
    /// the request would get its 404 without proving anything.
    /// </summary>
    public static TheoryData<string, string> OutsideLinks => new()
    {
        { "file link out of the root", "secret.txt" },
        { "folder link out of the root", "out/secret.txt" },
        { "link to the root above the version", "root.txt" },
        { "link to another version", "other.txt" },
        { "chain of links inside that ends outside", "chain.txt" },
        { "relative link climbing out", "climb.txt" },
        { "folder link whose target climbs through another link", "through/secret.txt" },
        { "loop of links", "loop.txt" },
    };

    [Theory]
    [MemberData(nameof(OutsideLinks))]
    public async Task A_link_whose_final_target_lies_outside_the_version_folder_is_not_followed(string kind, string request)
    {
        switch (kind)
        {
            case "file link out of the root":
                File.CreateSymbolicLink(Served("secret.txt"), Path.Combine(m_outside, "secret.txt"));
                break;
            case "folder link out of the root":
                Directory.CreateSymbolicLink(Served("out"), m_outside);
                break;
            case "link to the root above the version":
                File.CreateSymbolicLink(Served("root.txt"), Path.Combine(m_f.Root, "server", "secret.txt"));
                break;
            case "link to another version":
                File.CreateSymbolicLink(Served("other.txt"), Path.Combine(m_f.ServerFolder("2"), "secret.txt"));
                break;
            case "chain of links inside that ends outside":
                File.CreateSymbolicLink(Served("hop.txt"), Path.Combine(m_outside, "secret.txt"));
                // The first hop, hop.txt, lies inside the folder and only the second leaves it, so
                // checking one step is not enough.
                File.CreateSymbolicLink(Served("chain.txt"), "hop.txt");
                break;
            case "relative link climbing out":
                // The target is resolved from the link's own folder, server/1/linux/1.0.0; four
                // steps up lead past 1.0.0, linux, 1 and server to Root, where "outside" lies.
                File.CreateSymbolicLink(Served("climb.txt"), "../../../../outside/secret.txt");
                break;
            case "folder link whose target climbs through another link":
                // "inner" is a folder inside; "through" names inner/.. which, followed, is the outside folder.
                Directory.CreateSymbolicLink(Served("inner"), Path.Combine(m_outside, "sub"));
                // The folder must exist for inner/.. to resolve; the link to it can be made
                // beforehand.
                Directory.CreateDirectory(Path.Combine(m_outside, "sub"));
                // Shortened as plain text, inner/.. would be the version folder itself and seem
                // harmless, so the links must be followed before the ".." is applied.
                Directory.CreateSymbolicLink(Served("through"), "inner/..");
                break;
            case "loop of links":
                // The two links name each other, so there is no final target, and the answer must
                // be a 404 rather than a server error.
                File.CreateSymbolicLink(Served("loop.txt"), "loop2.txt");
                File.CreateSymbolicLink(Served("loop2.txt"), "loop.txt");
                break;
        }

        HttpResponseMessage answer = await s_http.GetAsync(m_f.CdnBase + "/" + request);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // The status alone would not show a body that still carries the planted text.
        Assert.DoesNotContain("secret", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_link_to_a_file_inside_the_version_folder_is_served()
    {
        Directory.CreateDirectory(Served("docs"));
        File.WriteAllText(Served("docs/notes.txt"), "inside");
        // This target is relative and the folder link below has an absolute one, so both forms are
        // covered.
        File.CreateSymbolicLink(Served("notes.txt"), "docs/notes.txt");
        Directory.CreateSymbolicLink(Served("more"), Served("docs"));

        Assert.Equal("inside", await s_http.GetStringAsync(m_f.CdnBase + "/notes.txt"));
        Assert.Equal("inside", await s_http.GetStringAsync(m_f.CdnBase + "/more/notes.txt"));
    }

    [Fact]
    public async Task A_served_root_reached_through_a_link_still_serves()
    {
        string linkedRoot = Path.Combine(m_f.Root, "linked-server");
        Directory.CreateSymbolicLink(linkedRoot, Path.Combine(m_f.Root, "server"));
        // A second server beside the fixture's, on its own free ports, with the link as its root;
        // the comparison with the version folder must therefore allow for the root's real path.
        await using WebApplication server = DevServerHost.Create(0, 0, new GatewayOptions(linkedRoot, "1"), new GatewayFaults());
        await server.StartAsync();
        string cdn = DevServerHost.Addresses(server)[0].ToString().TrimEnd('/') + GatewayEndpoints.DEV_PREFIX + "linux/1.0.0";

        Assert.Equal("1", await s_http.GetStringAsync(cdn + "/PackageManifest_lumoPkg.version"));
        // A missing file still gives 404, so the linked root does not make every request succeed.
        Assert.Equal(HttpStatusCode.NotFound, (await s_http.GetAsync(cdn + "/missing.txt")).StatusCode);
        await server.StopAsync();
    }
}
