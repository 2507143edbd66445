using Partwise.Host.Packages.Gltf;
using Partwise.Vision.Imaging;

namespace Partwise.Host.Packages.Demo;

/// <summary>
/// The demo's packages, written from code. Parts are grouped the way the loaders' default
/// addresses share files: one package holds B1–B5, B7 and B8, each other part has its own, the
/// assembly boxes come in pairs or alone, and the configurable loader's test package holds
/// "BundledObject".
/// </summary>
public static class DemoPackages
{
    /// <summary>Package file names and the assets each holds, in file order.</summary>
    public static IReadOnlyList<(string File, IReadOnlyList<string> Assets)> Files { get; } =
    [
        ("enclosure-core.glb", ["B1", "B2", "B3", "B4", "B5", "B7", "B8"]),
        ("back-panel.glb", ["B6"]),
        ("front-panel.glb", ["B9"]),
        ("lid.glb", ["B10"]),
        ("bracket-left.glb", ["B11"]),
        ("bracket-right.glb", ["B12"]),
        ("controller-board.glb", ["B13"]),
        ("cable-duct.glb", ["B14"]),
        ("lid-screws.glb", ["B15"]),
        ("handle.glb", ["B16"]),
        ("antenna.glb", ["B17"]),
        ("asmbox-3-7.glb", ["asmbox7", "asmbox3"]),
        ("asmbox-8.glb", ["asmbox8"]),
        ("asmbox-4-5.glb", ["asmbox4", "asmbox5"]),
        ("asmbox-6.glb", ["asmbox6"]),
        ("asmbox-1-2.glb", ["asmbox1", "asmbox2"]),
        ("testbundle.glb", ["BundledObject", "rating-plate"]),
        .. PumpParts.Files.Select(f => (f.File, (IReadOnlyList<string>)f.Assets)),
    ];

    /// <summary>The model tag each tagged part carries: "Model" on B1, "Model_2" on B2, … "Model_8" on B8.</summary>
    public static string? TagOf(string part) => part switch
    {
        "B1" => "Model",
        ['B', >= '2' and <= '8'] => $"Model_{part[1]}",
        _ => null,
    };

    /// <summary>
    /// The assembly stages: box N shows the enclosure after step N, so each holds the parts of
    /// the steps before it (untagged, so the controllers only ever find the loose parts).
    /// </summary>
    private static readonly IReadOnlyList<IReadOnlyList<string>> Stages =
    [
        ["B1"],
        ["B2", "B3"],
        ["B11", "B12"],
        ["B4", "B5"],
        ["B13", "B14"],
        ["B7", "B8"],
        ["B6", "B9"],
        ["B10", "B15", "B16"],
    ];

    /// <summary>Builds every package; the same bytes on every run.</summary>
    public static IEnumerable<(string File, byte[] Bytes)> Build()
    {
        var parts = new EnclosureParts();
        var pump = new PumpParts();
        var pumpFiles = PumpParts.Files.Select(f => f.File).ToHashSet(StringComparer.Ordinal);
        foreach (var (file, assets) in Files)
        {
            var writer = new GlbWriter();
            foreach (string asset in assets)
            {
                if (asset == "rating-plate") writer.AddImage(asset, RatingPlate());
                else writer.Add(pumpFiles.Contains(file) ? pump.Part(asset) : Asset(parts, asset));
            }
            yield return (file, writer.ToBytes());
        }
    }

    /// <summary>Writes every package into a folder; returns the files written.</summary>
    public static IReadOnlyList<string> WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (file, bytes) in Build())
        {
            string path = Path.Combine(folder, file);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        return written;
    }

    private static PackageNode Asset(EnclosureParts parts, string name)
    {
        // The loose parts sit on the target; the stage boxes stand in a row of small previews
        // behind it, and the closed housing beside it, so no two models share one place.
        if (name == "BundledObject")
            return new PackageNode(name) { Position = new(-0.45f, 0, 0.05f), Scale = new(0.5f), Children = parts.Housing(name).Children };
        if (name.StartsWith("asmbox", StringComparison.Ordinal))
        {
            int stage = name[^1] - '0';
            return new PackageNode(name)
            {
                Position = new(-0.35f + (stage - 1) * 0.1f, 0, 0.2f),
                Scale = new(0.4f),
                Children = [.. Stages.Take(stage).SelectMany(s => s).Select(p => parts.Part(p, null))],
            };
        }
        return parts.Part(name, TagOf(name));
    }

    /// <summary>A small striped plate image, the package's texture.</summary>
    private static byte[] RatingPlate() =>
        Png.Encode(16, 8, (x, y) => y is 0 or 7 || x is 0 or 15 ? 0x202020FFu : (x / 2 % 2 == 0 ? 0xE3B21CFFu : 0xF5F5F5FFu));
}
