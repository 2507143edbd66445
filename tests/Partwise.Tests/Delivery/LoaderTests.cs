/*
 * Loads packages over real HTTP from the loopback server into a scene and checks where each clone
 * lands, what is logged and what is requested. A test builds a world from scene JSON, settles it
 * or steps it by hand, then reads the log before the scene tree, so a failed load shows up as its
 * own log text. The server is shared by all tests of the class, so its hit counts carry over from
 * one test to the next. The table of loaders also drives the headless run test, so a changed row
 * changes what that run must produce.
 */
using System.Numerics;
using Partwise.Behaviours.Loaders;
using Partwise.Host.Downloads;
using Partwise.Host.Logging;
using Partwise.Host.Scene;
using Partwise.Tests.Support;

namespace Partwise.Tests.Delivery;

public sealed class LoaderTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    /// <summary>Every anchor-attaching loader with the asset it loads and the anchor it attaches under.</summary>
    public static TheoryData<string, string, string> Table => new()
    {
        { "B_1", "B1", "1_gia_klono" }, { "B_2", "B2", "2_gia_klono" }, { "B_3", "B3", "3_gia_klono" },
        { "B_4", "B4", "4_gia_klono" }, { "B_5", "B5", "5_gia_klono" }, { "B_6", "B6", "6_gia_klono" },
        { "B_7", "B7", "asmbox7_gia_ton_klono" }, { "B_8", "B8", "asmbox8_gia_klono" }, { "B_9", "B9", "9_gia_klono" },
        { "B_10", "B10", "10_gia_klono" }, { "B_11", "B11", "11_gia_klono" }, { "B_12", "B12", "12_gia_klono" },
        { "B_13", "B13", "13_gia_klono" }, { "B_14", "B14", "14_gia_klono" }, { "B_15", "B15", "15_gia_klono" },
        { "B_16", "B16", "16_gia_klono" }, { "B_17", "B17", "17_gia_klono" },
        { "LoadAssetBundle", "asmbox7", "asmbox7_gia _ton_klono" }, { "LoadAssetBundle2", "asmbox8", "asmbox8_gia_klono" },
        { "LoadAssetBundle3", "asmbox4", "4_gia_klono" }, { "LoadAssetBundle4", "asmbox5", "5_gia_klono" },
        { "LoadAssetBundle5", "asmbox6", "asmbox6_gia_ton_klono" }, { "LoadAssetBundle6", "asmbox3", "asmbox3_gia _ton_klono" },
        { "LoadAssetBundle7", "asmbox1", "asmbox1_gia _ton_klono" }, { "LoadAssetBundle8", "asmbox2", "asmbox2_gia _ton_klono" },
    };

    /// <summary>
    /// Goes from asset name to demo file to address, so tests need not know which file holds an
    /// asset. It works only once the fixture has started, because the base address comes from the
    /// running server.
    /// </summary>
    private string PackageOf(string asset) => server.Url(Fixtures.DemoFileOf(asset));

    [Fact]
    public void The_check_scene_ends_with_every_clone_under_its_anchor()
    {
        // The scene comes from the repository's content folder, so this also checks that file
        // against the table: an anchor or loader missing there fails here.
        string scene = File.ReadAllText(Path.Combine(Repo.Content, "scenes", "delivery-check.scene.json"));
        using var world = Fixtures.World(out var log, sceneJson: scene, packages: server.BaseUrl);
        world.Settle();
        Assert.Empty(log.Texts);
        foreach (var row in Table)
        {
            var (asset, anchor) = ((string)row[1], (string)row[2]);
            // Looks for the asset among the children instead of expecting a single child, because
            // some anchors serve two loaders: 4_gia_klono receives both B4 and asmbox4.
            Assert.Contains(world.Find(anchor)!.Transform.Children, c => c.SceneObject.Name == asset);
        }
        // This object has no row in the table, as it hangs under no anchor; it must stand at the
        // top of the scene.
        Assert.Contains(world.Roots, r => r.Name == "BundledObject");
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_loader_brings_its_asset_from_its_own_package(string loader, string asset, string anchor)
    {
        // The scene holds one anchor and one loader, so exactly one child can be demanded below,
        // unlike in the full check scene.
        using var world = Fixtures.World(out var log, sceneJson: Fixtures.Scene([anchor], (loader, Fixtures.Url(PackageOf(asset)))));
        world.Settle();
        Assert.Empty(log.Texts);
        var clone = Assert.Single(world.Find(anchor)!.Transform.Children).SceneObject;
        Assert.Equal(asset, clone.Name);
        // An asset for which the demo packages give no tag must come out with the untagged value,
        // not with null.
        Assert.Equal(Partwise.Host.Packages.Demo.DemoPackages.TagOf(asset) ?? SceneObject.Untagged, clone.Tag);
    }

    [Fact]
    public void A_download_error_is_one_information_line_of_exactly_its_text()
    {
        // The fixture writes no file of this name, so the server answers 404.
        string url = server.Url("missing.glb");
        using var world = Fixtures.World(out var log, sceneJson: Fixtures.Scene(["1_gia_klono"], ("B_1", Fixtures.Url(url))));
        // Counted before the world settles and compared at the end, which shows that the failed
        // download added no object and removed none.
        int objects = world.ObjectCount;
        world.Settle();
        var line = Assert.Single(log.Entries);
        Assert.Equal((LogLevel.Info, $"HTTP 404 Not Found ({url})"), (line.Level, line.Text));
        Assert.Equal(objects, world.ObjectCount);
    }

    /// <summary>Packages that cannot give the loader its template, and the failure the host reports.</summary>
    [Theory]
    [InlineData("lid.glb", "null reference failure in B_1.task step")]       // no asset of that name
    [InlineData("texture-only.glb", "cast failure in B_1.task step")]         // "B1" is a texture
    [InlineData("empty-package.glb", "out of range failure in B_1.task step")] // no asset at all
    public void A_package_without_the_template_ends_the_task_with_a_failure(string file, string failure)
    {
        // B_1 asks for "B1". Each file breaks a different point of that lookup, which is why the
        // three expected failures differ in kind.
        using var world = Fixtures.World(out var log, sceneJson: Fixtures.Scene(["1_gia_klono"], ("B_1", Fixtures.Url(server.Url(file)))));
        int objects = world.ObjectCount;
        world.Settle();
        // Only the start of the line is compared, so whatever the host appends after the step name
        // may change freely. There must still be exactly one line.
        Assert.StartsWith(failure, Assert.Single(log.Texts));
        // The failure comes before anything is cloned, so the count stays the same; a missing
        // anchor, by contrast, leaves a clone behind.
        Assert.Equal(objects, world.ObjectCount);
    }

    [Theory]
    [InlineData("asmbox1_gia _ton_klono", true)]
    [InlineData("asmbox1_gia_ton_klono", false)]
    public void Anchors_are_found_by_their_exact_name_blank_and_all(string objectName, bool attached)
    {
        // The loader looks for the name with a blank before "_ton". The second case differs by
        // that blank alone and must not match.
        using var world = Fixtures.World(out var log, sceneJson: Fixtures.Scene([objectName], ("LoadAssetBundle7", Fixtures.Url(PackageOf("asmbox1")))));
        world.Settle();
        // Searched among all objects, not under the anchor, because the clone exists in both cases
        // and only its parent differs.
        var clone = Assert.Single(world.Objects, o => o.Name == "asmbox1");
        if (attached)
        {
            Assert.Empty(log.Texts);
            Assert.Equal(objectName, clone.Transform.Parent!.SceneObject.Name);
        }
        else
        {
            // The clone was made before the anchor was looked for, and stays at the top.
            Assert.StartsWith("null reference failure in LoadAssetBundle7.task step", Assert.Single(log.Texts));
            Assert.Contains(clone, world.Roots);
        }
    }

    [Fact]
    public void Two_loaders_naming_one_anchor_both_attach_under_it()
    {
        using var world = Fixtures.World(out var log, sceneJson: Fixtures.Scene(["asmbox8_gia_klono"],
            ("LoadAssetBundle2", Fixtures.Url(PackageOf("asmbox8"))), ("B_8", Fixtures.Url(PackageOf("B8")))));
        world.Settle();
        Assert.Empty(log.Texts);
        // The names are sorted before comparing, so the test does not depend on which of the two
        // transfers finishes first.
        Assert.Equal(["B8", "asmbox8"], world.Find("asmbox8_gia_klono")!.Transform.Children.Select(c => c.SceneObject.Name).Order());
    }

    [Fact]
    public void Seven_loaders_on_one_address_make_seven_requests_and_packages()
    {
        string[] loaders = ["B_1", "B_2", "B_3", "B_4", "B_5", "B_7", "B_8"];
        // All seven loaders share this address, and the empty log below shows that the one package
        // holds an asset for each of them.
        string url = PackageOf("B1");
        var requests = new List<DownloadRequest>();
        // Other tests of this class fetch the same file from the shared server, so only the
        // increase of seven means anything, not the total.
        int before = server.Hits(Fixtures.DemoFileOf("B1"));
        string scene = Fixtures.Scene(["1_gia_klono", "2_gia_klono", "3_gia_klono", "4_gia_klono", "5_gia_klono", "asmbox7_gia_ton_klono", "asmbox8_gia_klono"],
            [.. loaders.Select(l => (l, Fixtures.Url(url)))]);
        using var world = Fixtures.World(out var log, sceneJson: scene);
        // Hooked up before the world settles, so that no request is created unseen.
        world.Downloads.Created += requests.Add;
        world.Settle();
        Assert.Empty(log.Texts);
        Assert.Equal(before + 7, server.Hits(Fixtures.DemoFileOf("B1")));
        Assert.Equal(7, requests.Count);
        // Seven distinct packages from one address show that a decoded package is not shared
        // between requests.
        Assert.Equal(7, requests.Select(r => r.Package).Distinct().Count());
        // The lookup by tag has to land on the clone under the first loader's anchor, whichever
        // other clones are in the scene.
        Assert.Equal("1_gia_klono", world.FindWithTag("Model")!.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void The_clone_keeps_its_world_pose_under_a_moved_turned_and_scaled_anchor()
    {
        // The anchor is moved, turned about all three axes and scaled unevenly, so a clone that
        // simply kept its local values would end up in a different world pose. With the doubled
        // dollar sign, single braces are plain JSON and double ones insert a value.
        string scene = $$"""
            { "name": "t", "objects": [
              { "id": "a", "name": "9_gia_klono", "transform": { "position": [0.5, -1, 2], "rotation": [10, 30, 50], "scale": [2, 0.5, 3] } },
              { "id": "l", "name": "loader", "components": [ { "type": "B_9", "fields": { "url": "{{PackageOf("B9")}}" } } ] } ] }
            """;
        using var world = Fixtures.World(out var log, sceneJson: scene);
        world.Settle();
        Assert.Empty(log.Texts);
        var clone = world.Find("9_gia_klono")!.Transform.Children.Single();
        // The expected pose is read by decoding the same file straight from disk, without loader
        // or anchor.
        var template = (SceneObject)Partwise.Host.Packages.Gltf.GlbDecoder.Decode(File.ReadAllBytes(Path.Combine(server.Folder, Fixtures.DemoFileOf("B9")))).LoadAsset("B9")!;
        Assert.Equal(Fixtures.Round(template.Transform.Position), Fixtures.Round(clone.Position));
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees of difference.
        Assert.True(Quaternion.Dot(template.Transform.Rotation, clone.Rotation) > 0.9999f);
        Assert.Equal(Fixtures.Round(template.Transform.LossyScale), Fixtures.Round(clone.LossyScale));
        // Guards the checks above: if the anchor had no effect, local and world position would
        // agree and the test would prove nothing.
        Assert.NotEqual(Fixtures.Round(template.Transform.Position), Fixtures.Round(clone.LocalPosition));
    }

    [Fact]
    public void The_named_asset_loader_reads_its_address_at_the_first_step_and_its_asset_name_at_the_second()
    {
        string first = server.Url("testbundle.glb");
        string scene = Fixtures.Scene([], ("BundleWebLoader", $$"""{ "bundleUrl": "{{first}}", "assetName": "no such asset" }"""));
        using var world = Fixtures.World(out var log, sceneJson: scene);
        var requests = new List<DownloadRequest>();
        world.Downloads.Created += requests.Add;
        world.Step(); // the first step asks for the package and waits for it
        Assert.Equal(first, Assert.Single(requests).Url);

        // Changed while the task waits: the address is no longer read, the asset name not yet.
        var loader = world.Objects.Select(o => o.GetComponent<BundleWebLoader>()).Single(l => l is not null)!;
        loader.bundleUrl = server.Url("missing.glb");
        loader.assetName = "BundledObject";
        world.RunUntil(() => world.Downloads.InFlight == 0 && world.Tasks.Count == 0);

        // An empty log rules out both wrong readings: the new address would have logged a 404, and
        // the old asset name would have ended in a failure.
        Assert.Empty(log.Texts);
        Assert.Single(requests);
        Assert.Single(world.Roots, r => r.Name == "BundledObject");
    }

    [Fact]
    public void A_target_layer_changes_nothing()
    {
        // The field is filled with layers 3 and 9, yet the clone must stay on layer 0.
        string scene = Fixtures.Scene(["asmbox7_gia _ton_klono"], ("LoadAssetBundle", $$"""{ "url": "{{PackageOf("asmbox7")}}", "targetLayer": [3, 9] }"""));
        using var world = Fixtures.World(out var log, sceneJson: scene);
        world.Settle();
        Assert.Empty(log.Texts);
        Assert.Equal(0, world.Find("asmbox7_gia _ton_klono")!.Transform.Children.Single().SceneObject.Layer);
    }
}
