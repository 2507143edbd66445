/*
 * Tries to make the downloader and the package server reach things they must not. The download
 * tests give a world a bad address, either in scene data or through a redirect from the failing
 * server, and check the reported error and that nothing was loaded. The path tests send raw
 * requests to the server and look for the text of a file placed next to its folder. The server and
 * that file are set up before each test case and removed after it.
 */
using System.Net.Sockets;
using System.Text;
using Partwise.Host.Logging;
using Partwise.Tests.Delivery;

namespace Partwise.Tests.Reliability;

/// <summary>
/// Addresses from scene data are fetched only over http and https, redirects to other schemes
/// are refused, and the package server serves nothing outside its folder whatever the path.
/// </summary>
public sealed class AddressAndPathTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test body runs,
    /// hence the null-forgiving initialisers.
    /// </summary>
    private FailingServer _server = null!;
    private string _outside = null!;

    public async Task InitializeAsync()
    {
        _server = await FailingServer.StartAsync();
        // A file beside the served folder, which no path may reach.
        _outside = Path.Combine(Path.GetDirectoryName(_server.Folder)!, $"outside-{Guid.NewGuid():N}.txt");
        File.WriteAllText(_outside, "outside the served folder");
    }

    public async Task DisposeAsync()
    {
        // The file lies in the parent of the served folder, so removing that folder would not
        // remove it.
        File.Delete(_outside);
        await _server.DisposeAsync();
    }

    /// <summary>A loader's address, and the start of the one line it must log.</summary>
    public static TheoryData<string, string> SceneAddresses => new()
    {
        { "file:///etc/hostname", "only http and https addresses are downloaded, not 'file:'" },
        { "ftp://127.0.0.1/lid.glb", "only http and https addresses are downloaded, not 'ftp:'" },
        { "javascript:alert(1)", "only http and https addresses are downloaded, not 'javascript:'" },
        { "data:application/octet-stream;base64,Z2xURgIAAAA=", "only http and https addresses are downloaded, not 'data:'" },
        { "/etc/hostname", "only http and https addresses are downloaded, not 'file:'" },
        { "\\\\server\\share\\lid.glb", "only http and https addresses are downloaded, not 'file:'" },
        { "lid.glb", "not a valid address: 'lid.glb'" },
        { "http://", "not a valid address: 'http://'" },
        { "", "no address was given" },
    };

    [Theory]
    [MemberData(nameof(SceneAddresses))]
    public void Scene_data_addresses_other_than_http_fail_without_a_transfer(string url, string line)
    {
        // The address is placed inside JSON text, where a backslash starts an escape, so each one
        // is doubled to arrive as a single backslash.
        using var world = Fixtures.World(out var log, sceneJson: Fixtures.Scene(["1_gia_klono"], ("B_1", Fixtures.Url(url.Replace("\\", "\\\\")))));
        world.Step();
        // Checked after one step, before settling, so a transfer that was started and soon failed
        // would still have a chance to show.
        Assert.Equal(0, world.Downloads.OpenTransfers);
        world.Settle();
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.StartsWith(line, entry.Text);
        Assert.Empty(world.Find("1_gia_klono")!.Transform.Children);
    }

    [Theory]
    [InlineData("file:///etc/hostname", "file")]
    [InlineData("ftp://127.0.0.1/lid.glb", "ftp")]
    [InlineData("data:application/octet-stream;base64,Z2xURgIAAAA=", "data")]
    [InlineData("javascript:alert(1)", "javascript")]
    public void A_redirect_to_another_scheme_is_refused(string target, string scheme)
    {
        using var world = Fixtures.World(out var log);
        var request = world.Downloads.Request(_server.Url("fault/redirect?to=" + Uri.EscapeDataString(target)));
        world.RunUntil(() => request.IsDone);
        Assert.StartsWith($"a redirect to a '{scheme}:' address was refused", request.Error);
        Assert.Null(request.Package);
    }

    /// <summary>Paths sent as they are (no client tidies them up) that try to leave the folder.</summary>
    public static TheoryData<string> EscapingPaths()
    {
        // The theory data is static and cannot know the file name chosen at set-up, so it carries
        // this placeholder, which the test replaces.
        string name = "OUTSIDE";
        return new TheoryData<string>
        {
            $"/../{name}", $"/%2e%2e/{name}", $"/%2e%2e%2f{name}", $"/..%2f{name}", $"/..%5c{name}", $"/..\\{name}",
            $"/%252e%252e%252f{name}", $"/.%2e/{name}", $"//..//{name}", $"/lid.glb/../../{name}", $"/./../{name}",
            $"/%2e%2e%5c{name}", "/%2fetc%2fhostname", "//etc/hostname", "/etc/hostname", "/C:/Windows/win.ini",
            "/lid.glb%00.txt", "/lid.glb\0", "/" + new string('a', 5000) + ".glb", "/" + string.Concat(Enumerable.Repeat("../", 2000)) + name,
        };
    }

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public async Task Paths_served_never_leave_the_folder(string path)
    {
        path = path.Replace("OUTSIDE", Path.GetFileName(_outside));
        var (status, body) = await RawGetAsync(_server.Port, path);
        // A connection closed without a readable status gives 0 and counts as refused, which is
        // why a normal request follows to show that the server still answers.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain("outside the served folder", body);
        // The server is still well after every attempt.
        Assert.Equal(200, (await RawGetAsync(_server.Port, "/lid.glb")).Status);
    }

    /// <summary>One GET with the path exactly as given, over a bare socket.</summary>
    private static async Task<(int Status, string Body)> RawGetAsync(int port, string path)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        // Latin-1 turns each character into one byte, so the NUL and backslash paths go out
        // unchanged. "Connection: close" makes the server end the stream, which the read to the
        // end below relies on.
        await stream.WriteAsync(Encoding.Latin1.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        string response = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        // Splitting "HTTP/1.1 404 Not Found" into at most three parts leaves "404" second; an
        // empty or malformed reply yields 0.
        var status = response.Split(' ', 3);
        return (status.Length > 1 && int.TryParse(status[1], out int code) ? code : 0, response);
    }
}
