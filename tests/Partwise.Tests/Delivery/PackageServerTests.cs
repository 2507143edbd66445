/*
 * Checks over HTTP how the package server answers for files in its folder and which paths it
 * refuses, and checks the committed packages against a fresh build. The HTTP tests share the
 * fixture's server and folder, while xUnit creates the class anew for each test, so every test has
 * its own client and disposes it. The last test needs no server and compares bytes on disk only.
 */
using System.Net;
using System.Net.Http.Headers;
using Partwise.Host.Packages.Demo;
using Partwise.Host.Packages.Gltf;
using Partwise.Tests.Support;

namespace Partwise.Tests.Delivery;

public sealed class PackageServerTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly HttpClient _client = new();

    public void Dispose() => _client.Dispose();

    [Fact]
    public async Task Packages_are_served_as_binary_gltf_with_validators_and_ranges()
    {
        string url = server.Url("lid.glb");
        var full = await _client.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal("model/gltf-binary", full.Content.Headers.ContentType!.MediaType);
        var etag = full.Headers.ETag!;
        Assert.NotNull(full.Content.Headers.LastModified);
        byte[] body = await full.Content.ReadAsByteArrayAsync();

        // Sending the received tag back must give 304, so an unchanged package is not transferred
        // again.
        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        again.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await _client.SendAsync(again)).StatusCode);

        using var range = new HttpRequestMessage(HttpMethod.Get, url);
        // An HTTP range includes both ends, so 4 to 11 is eight bytes; the C# slice 4..12 below
        // excludes its end and covers the same eight.
        range.Headers.Range = new RangeHeaderValue(4, 11);
        var part = await _client.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(body[4..12], await part.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("../LoopbackServer.cs")]
    [InlineData("%2e%2e/%2e%2e/etc/hostname")]
    [InlineData("..%2f..%2fetc%2fhostname")]
    [InlineData("/etc/hostname")]
    [InlineData(".hidden")]
    [InlineData(".dotdir/lid.glb")]
    [InlineData("%2edotdir/lid.glb")]
    [InlineData("link-outside.glb")]
    [InlineData("linked-folder/secret.glb")]
    [InlineData("link-inside.glb")] // links are refused even where they stay inside
    public async Task Nothing_outside_the_folder_is_served(string path)
    {
        // The file really exists when it is asked for, so the 404 is a refusal and not a plain
        // miss. Each case simply overwrites it.
        File.WriteAllText(Path.Combine(server.Folder, ".hidden"), "secret");
        // Joined by hand because the fixture's Url method trims leading slashes, which would alter
        // the "/etc/hostname" case.
        var response = await _client.GetAsync(server.BaseUrl + "/" + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_file_in_a_plain_subfolder_is_served_whole()
    {
        // The counterpart to the refusals: the same copy that is refused under .dotdir is served
        // from a folder with an ordinary name.
        var response = await _client.GetAsync(server.Url("plain/lid.glb"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.Folder, "lid.glb")), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void The_committed_packages_are_what_the_build_writes()
    {
        string folder = Path.Combine(Repo.Content, "packages");
        var built = DemoPackages.Build().ToList();
        // Comparing both sorted lists catches a stale package left in the folder as well as a
        // missing one.
        Assert.Equal(built.Select(b => b.File).Order(), Directory.GetFiles(folder, "*.glb").Select(Path.GetFileName).Order());
        foreach (var (file, bytes) in built)
        {
            // Byte equality holds only while the build gives the same output on each run, so
            // nothing that varies may enter a package.
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, file))), $"{file} differs from what 'partwise packages build' writes");
            var expected = DemoPackages.Files.Single(f => f.File == file).Assets;
            // The order counts too: the decoder must list the assets just as the demo table does.
            Assert.Equal(expected, GlbDecoder.Decode(bytes).GetAllAssetNames());
        }
    }
}
