/*
 * Pins the addresses built into the loader types and shows how the loaders behave when those
 * addresses cannot be reached. The first test creates loaders by reflection, outside any world,
 * and compares the form and sharing of their default addresses. The second runs a scene file from
 * the content folder and reads only the log.
 */
using System.Text.RegularExpressions;
using Partwise.Behaviours;
using Partwise.Behaviours.Loaders;
using Partwise.Host.Logging;
using Partwise.Tests.Support;

namespace Partwise.Tests.Delivery;

public sealed partial class DefaultAddressTests
{
    [GeneratedRegex(@"^https://[a-z0-9.-]+/uc\?export=download&id=[A-Za-z0-9_-]{33}$")]
    private static partial Regex DirectDownload();

    [GeneratedRegex(@"^https://[a-z0-9.-]+/file/d/[A-Za-z0-9_-]{28}/view\?usp=sharing$")]
    private static partial Regex ViewerPage();

    /// <summary>
    /// Finds the type by its simple name, so Single throws if the name is absent or occurs twice in
    /// the assembly. The address is read from a fresh instance, which means it must be set by a
    /// field initialiser or the constructor.
    /// </summary>
    private static string DefaultOf(string type)
    {
        var loader = Activator.CreateInstance(BehaviourCatalog.Assembly.GetTypes().Single(t => t.Name == type))!;
        return (string)loader.GetType().GetField(type == "BundleWebLoader" ? "bundleUrl" : "url")!.GetValue(loader)!;
    }

    [Fact]
    public void Default_addresses_have_their_forms_and_sharing_pattern()
    {
        string[] parts = [.. Enumerable.Range(1, 17).Select(i => $"B_{i}")];
        string[] boxes = ["LoadAssetBundle", .. Enumerable.Range(2, 7).Select(i => $"LoadAssetBundle{i}")];
        var url = parts.Concat(boxes).ToDictionary(t => t, DefaultOf);

        Assert.All(url.Where(u => u.Key != "B_17"), u => Assert.Matches(DirectDownload(), u.Value));
        Assert.Matches(ViewerPage(), url["B_17"]);
        Assert.Equal(new Uri(url["B_1"]).Host, new Uri(url["B_17"]).Host);

        // Groups of loaders that share one address; every group's address is its own.
        string[][] groups =
        [
            ["B_1", "B_2", "B_3", "B_4", "B_5", "B_7", "B_8"], ["B_6"], ["B_9"], ["B_10"], ["B_11"], ["B_12"], ["B_13"], ["B_14"],
            ["B_15"], ["B_16"], ["B_17"],
            ["LoadAssetBundle", "LoadAssetBundle6"], ["LoadAssetBundle3", "LoadAssetBundle4"], ["LoadAssetBundle7", "LoadAssetBundle8"],
            ["LoadAssetBundle2"], ["LoadAssetBundle5"],
        ];
        Assert.All(groups, g => Assert.Single(g.Select(t => url[t]).Distinct()));
        // The check above gives each group one address; 16 distinct addresses for 16 groups then
        // rules out two groups sharing one. A loader left out of the table with an address of its
        // own would raise the count to 17.
        Assert.Equal(groups.Length, url.Values.Distinct().Count());

        Assert.Equal("http://localhost/assetbundles/testbundle", DefaultOf("BundleWebLoader"));
        Assert.Equal(DefaultUrls.LocalTestBundle, DefaultOf("BundleWebLoader"));
    }

    [Fact]
    public void Without_a_network_each_loader_logs_one_line_and_the_scene_runs_on()
    {
        // The defaults point at hosts that do not resolve here, and at a local port nobody serves.
        string scene = File.ReadAllText(Path.Combine(Repo.Content, "scenes", "delivery-defaults.scene.json"));
        using var world = Fixtures.World(out var log, sceneJson: scene);
        world.Settle();
        // Further frames after everything has ended, so a loader that retried or logged again
        // would break the counts below.
        world.Frames(5);
        // 25 equals the 17 B_ types plus the 8 LoadAssetBundle types of the test above;
        // BundleWebLoader accounts for the single error line instead.
        Assert.Equal(25, log.Entries.Count(e => e.Level == LogLevel.Info));
        Assert.Equal(["Failed to download AssetBundle!"], log.Errors);
        Assert.All(log.Entries.Where(e => e.Level == LogLevel.Info), e => Assert.Matches(@"^[a-z].* \(https://\S+\)$", e.Text));
    }
}
