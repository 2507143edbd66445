/*
 * Drives download requests in a test world against a loopback HTTP server and checks what a caller
 * can see of them: packages, errors, byte counts and server hits. Each test makes a world of its
 * own, creates its requests and then steps that world with RunUntil until they are done, since
 * Package and Error are only read after that. The server is one fixture for the whole class and
 * counts hits per name, so a test that checks a count uses a fresh name or compares with the count
 * taken beforehand.
 */
using Partwise.Host.Downloads;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;

namespace Partwise.Tests.Delivery;

/// <summary>
/// Requests for one address, or of the same bytes, share their decode underneath: none of that
/// may show. Each request still reaches the server, gets a package of its own and fails on its own.
/// </summary>
public sealed class SharedDecodeTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    [Fact]
    public void Packages_of_one_address_are_independent_of_each_other()
    {
        using var world = Fixtures.World(out _);
        string url = server.Url("enclosure-core.glb");
        var requests = Enumerable.Range(0, 3).Select(_ => world.Downloads.Request(url)).ToArray();
        world.RunUntil(() => requests.All(r => r.IsDone));
        var (a, b, c) = (requests[0].Package!, requests[1].Package!, requests[2].Package!);
        var kept = (SceneObject)b.LoadAsset("B1")!;
        var shownBefore = (SceneObject)c.LoadAsset("B1")!;
        // The same asset name must give a different object from each package. If two packages
        // handed out one template, the position change below would show in both.
        Assert.NotSame(kept, a.LoadAsset("B1"));
        Assert.NotSame(kept, shownBefore);

        // Changing one package's template, or discarding it, leaves the others as decoded.
        ((SceneObject)a.LoadAsset("B1")!).Transform.LocalPosition = new(5, 5, 5);
        a.Unload(true);
        // One neighbour is unloaded and the other released before the middle package is checked,
        // so its objects must not hang on the lifetime of either.
        requests[2].Release();
        Assert.True(kept.IsAlive);
        Assert.NotEqual(new(5, 5, 5), kept.Transform.LocalPosition);
        Assert.Equal(["B1", "B2", "B3", "B4", "B5", "B7", "B8"], b.GetAllAssetNames());
        // Instantiating after both neighbours are gone shows that the template is still whole,
        // children included, and not merely flagged as alive.
        var clone = world.Instantiate(kept);
        Assert.True(clone.IsAlive);
        Assert.Equal(kept.Transform.Children.Count, clone.Transform.Children.Count);
    }

    [Fact]
    public void A_body_that_changed_since_the_last_request_gives_the_new_package()
    {
        // A fresh name keeps the shared sample files untouched and makes the hit count for this
        // address start at zero.
        string file = $"changing-{Guid.NewGuid():N}.glb";
        string path = Path.Combine(server.Folder, file);
        File.Copy(Path.Combine(server.Folder, "bracket-left.glb"), path);
        using var world = Fixtures.World(out _);
        var first = world.Downloads.Request(server.Url(file));
        world.RunUntil(() => first.IsDone);
        Assert.Equal(["B11"], first.Package!.GetAllAssetNames());

        // Renamed over it, as a deploy would: the server may still hold the old file open for a moment.
        File.Copy(Path.Combine(server.Folder, "lid.glb"), path + ".new");
        File.Move(path + ".new", path, overwrite: true);
        // Both requests are created before the world runs again, so they are pending together and
        // both must see the replaced file.
        var second = world.Downloads.Request(server.Url(file));
        var third = world.Downloads.Request(server.Url(file));
        world.RunUntil(() => second.IsDone && third.IsDone);
        var lid = GlbDecoder.Decode(File.ReadAllBytes(path)).GetAllAssetNames();
        // Guards the test itself: if both files listed the same assets, the two comparisons below
        // would also pass for a stale package.
        Assert.NotEqual(first.Package.GetAllAssetNames(), lid);
        Assert.Equal(lid, second.Package!.GetAllAssetNames());
        Assert.Equal(lid, third.Package!.GetAllAssetNames());
        Assert.Equal(new FileInfo(path).Length, third.BytesReceived);
        // One request before the replacement and two after it: sharing a decode must not save a
        // trip to the server.
        Assert.Equal(3, server.Hits(file));
    }

    [Fact]
    public void Bytes_that_are_no_package_fail_every_request_with_its_own_text()
    {
        using var world = Fixtures.World(out _);
        string url = server.Url("not-a-package.glb");
        // Another spelling of the same resource: the dot segment folds away, and the query marks
        // this request's text, so the last assertion can tell that the message carries its own
        // address.
        string other = server.Url("plain/../not-a-package.glb?again");
        var requests = new[] { world.Downloads.Request(url), world.Downloads.Request(url), world.Downloads.Request(other) };
        world.RunUntil(() => requests.All(r => r.IsDone));
        foreach (var r in requests)
        {
            Assert.Null(r.Package);
            Assert.StartsWith("not a valid asset package: it does not start with the binary glTF signature", r.Error);
        }
        Assert.EndsWith("?again)", requests[2].Error);
    }

    [Fact]
    public void Requests_waiting_for_a_released_one_still_arrive()
    {
        using var world = Fixtures.World(out _);
        string url = server.Url("lid.glb");
        var released = world.Downloads.Request(url);
        var waiting = new[] { world.Downloads.Request(url), world.Downloads.Request(url) };
        // Released before any frame is stepped, while the other two requests for the address are
        // still waiting.
        released.Release();
        world.RunUntil(() => waiting.All(r => r.IsDone));
        Assert.All(waiting, r => Assert.Null(r.Error));
        Assert.NotSame(waiting[0].Package, waiting[1].Package);
    }

    [Fact]
    public async Task Warming_up_makes_no_request_and_its_package_decodes()
    {
        using var world = Fixtures.World(out _);
        var made = new List<DownloadRequest>();
        world.Downloads.Created += made.Add;
        // Other tests share the server, so the check is for one hit more than before, not for a
        // total.
        int before = server.Hits("warm-up");
        // No frame is stepped while waiting, so the warm-up has to finish without the world
        // running; the time limit turns a hang into a failure.
        await world.Downloads.WarmUp(server.Url("warm-up")).WaitAsync(Fixtures.Patience);
        Assert.Equal(before + 1, server.Hits("warm-up"));
        Assert.Empty(made);
        Assert.Equal(0, world.Downloads.InFlight);
        Assert.Equal(["warm"], GlbDecoder.Decode(WarmUp.TinyPackage()).GetAllAssetNames());
    }
}
