using Partwise.Tests.Support;

namespace Partwise.Tests.Delivery;

/// <summary>
/// A loader whose package lacks what it clones fails its task with one line that says which
/// loader, which package, the asset it looked for and the assets the package has; nothing is
/// attached and nothing else is logged.
/// </summary>
public sealed class MissingAssetTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    /// <summary>The loader, its fields past the url, the package, and the words after the failure's place.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // A specified loader clones a fixed name: the antenna's package was exported with another root.
        { "B_17", "", "lid.glb", "the package 'lid.glb' has no asset 'B17' (its assets: B10)" },
        { "LoadAssetBundle7", "", "back-panel.glb", "the package 'back-panel.glb' has no asset 'asmbox1' (its assets: B6)" },
        // The generic loader names the asset it was given.
        { "PackageLoader", """, "asset": "Antenna" """, "lid.glb", "the package 'lid.glb' has no asset 'Antenna' (its assets: B10)" },
        // A package with no model at all, for a loader that takes the package's root.
        { "PackageLoader", "", "empty-package.glb", "the package 'empty-package.glb' has no model" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_loader_that_finds_nothing_says_what_it_looked_for_and_what_the_package_has(string loader, string fields, string file, string words)
    {
        string anchor = loader switch { "B_17" => "17_gia_klono", "LoadAssetBundle7" => "asmbox1_gia _ton_klono", _ => "1_gia_klono" };
        string json = $$"""{ "url": "{{server.Url(file)}}"{{fields}} }""";
        using var world = Fixtures.World(out var log, sceneJson: Fixtures.Scene([anchor], (loader, json)));
        int objects = world.ObjectCount;
        world.Settle();
        string line = Assert.Single(log.Texts);
        Assert.StartsWith($"null reference failure in {loader}.task step on '{loader} 0'", line, StringComparison.Ordinal);
        Assert.EndsWith(": " + words, line, StringComparison.Ordinal);
        Assert.Equal(objects, world.ObjectCount);
    }
}
