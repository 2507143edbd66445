using System.Diagnostics;
using System.Numerics;
using Partwise.Host.Packages;
using Partwise.Host.Packages.Demo;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;
using Partwise.Tests.Support;
using Partwise.Vision.Imaging;
using Xunit.Abstractions;

namespace Partwise.Tests.Reliability;

/// <summary>
/// Hostile packages end in a one-line <see cref="PackageFormatException"/> (or decode), never in
/// another exception, a hang or an allocation out of proportion to the file. Corpus/packages holds
/// one file of each hostile kind and every input that once failed; each run replays them all.
/// </summary>
public sealed class PackageFuzzTests(ITestOutputHelper output)
{
    /// <summary>What decoding may allocate: a fixed allowance plus a multiple of the file's size.</summary>
    private const long FixedAllowance = 16L * 1024 * 1024;
    private const long PerInputByte = 200;

    /// <summary>Not a speed goal: a case that takes this long is taken for a hang.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    private static readonly string CorpusFolder = Path.Combine(Repo.Root, "tests", "Partwise.Tests", "Reliability", "Corpus", "packages");

    private static readonly Lazy<byte[][]> Originals = new(() =>
    [
        .. DemoPackages.Build().Select(p => p.Bytes),
        new GlbWriter()
            .Add(new PackageNode("Nested") { Mesh = Shapes.Box("box", Vector3.One), Tag = "Model", Children = [new PackageNode("Child") { Mesh = Shapes.Box("small", new Vector3(0.1f)) }] })
            .AddImage("label", Png.Encode(2, 2, (_, _) => 0xFF00FF00u))
            .ToBytes(),
        // As Blender writes a package: materials, samplers, textures, shared accessors.
        File.ReadAllBytes(Path.Combine(Repo.Root, "tests", "Partwise.Tests", "Delivery", "Fixtures", "blender-enclosure.glb")),
    ]);

    /// <summary>How one input ended: decoded, or refused for the reason given.</summary>
    private readonly record struct Outcome(bool Decoded, string? Refusal, string? Fault, long Allocated, TimeSpan Took);

    private static Outcome Decode(byte[] bytes)
    {
        var clock = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        string? fault = null, refusal = null;
        bool decoded = false;
        try
        {
            var package = GlbDecoder.Decode(bytes);
            foreach (string name in package.GetAllAssetNames())
                if (package.LoadAsset(name) is SceneObject template) _ = template.Transform.Children.Count;
            decoded = true;
        }
        catch (PackageFormatException e)
        {
            refusal = e.Message;
            if (string.IsNullOrWhiteSpace(e.Message) || e.Message.Contains('\n')) fault = $"an unclear error text: '{e.Message}'";
            // A refusal with an inner exception is a fault no check caught: its text is the
            // runtime's own, which names neither what is wrong nor where.
            if (e.InnerException is { } inner) fault = $"a refusal no check named ({inner.GetType().Name}): '{e.Message}'";
        }
        catch (Exception e)
        {
            fault = $"{e.GetType().Name}: {e.Message}";
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var took = clock.Elapsed;
        long budget = FixedAllowance + PerInputByte * bytes.Length;
        if (fault is null && allocated > budget) fault = $"allocated {allocated:N0} bytes for a {bytes.Length:N0}-byte file (budget {budget:N0})";
        if (fault is null && took > HangLimit) fault = $"took {took.TotalSeconds:0.0} s";
        return new Outcome(decoded, refusal, fault, allocated, took);
    }

    [Fact]
    public void Hostile_packages_end_in_a_clean_error_within_bounds()
    {
        int cases = LongRun.FuzzCases(20_000);
        int seed = LongRun.Seed(20261224);
        var random = new Random(seed);
        var mutator = new GlbMutator(random);
        int decoded = 0;
        long mostAllocated = 0;
        double worstRatio = 0;
        var slowest = TimeSpan.Zero;
        var kinds = new Dictionary<string, int>();
        for (int i = 0; i < cases; i++)
        {
            var original = Originals.Value[random.Next(Originals.Value.Length)];
            var (bytes, what) = mutator.Mutate(original);
            var outcome = Decode(bytes);
            if (outcome.Fault is { } fault)
            {
                string kept = Keep(bytes);
                Assert.Fail($"case {i} (seed {seed}, {what}): {fault}\nthe input is in {kept}; copy it into {CorpusFolder} to keep it as a regression file");
            }
            if (outcome.Decoded) decoded++;
            mostAllocated = Math.Max(mostAllocated, outcome.Allocated);
            worstRatio = Math.Max(worstRatio, (double)outcome.Allocated / Math.Max(1, bytes.Length));
            if (outcome.Took > slowest) slowest = outcome.Took;
            string kind = what.Split(' ')[0];
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
        }
        output.WriteLine($"{cases} cases, seed {seed}: {decoded} decoded, {cases - decoded} refused; most allocated {mostAllocated:N0} bytes, worst {worstRatio:0} bytes per input byte; slowest {slowest.TotalMilliseconds:0} ms");
        output.WriteLine("cases by kind: " + string.Join(", ", kinds.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}")));
        // The mutations must leave some files whole, or the fuzz only tests the first check.
        Assert.InRange(decoded, 1, cases - 1);
    }

    public static TheoryData<string> CorpusFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(CorpusFolder, "*.glb").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(CorpusFiles))]
    public void Corpus_inputs_end_in_a_clean_error(string file)
    {
        var outcome = Decode(File.ReadAllBytes(Path.Combine(CorpusFolder, file)));
        Assert.Null(outcome.Fault);
    }

    public static TheoryData<string, string?> Amplifying => new()
    {
        { "1000 nodes of a mesh of 1000 primitives", "more than 100,000 objects" },
        { "100 nodes of a mesh of 100 primitives", "it would decode to" },
        { "1000 primitives over shared positions and normals", null },
        { "1000 primitives over shared positions, normals left to compute", "it would decode to" },
        { "400 images over one 1 MB view", null },
        { "150 accessors over one view of 60,000 positions", "it would decode to" },
        { "400 accessors over one view of 60,000 positions", "more than 10,000,000 vertices" },
    };

    private static byte[] AmplifyingPackage(string kind) => kind switch
    {
        "1000 nodes of a mesh of 1000 primitives" => AmplifyingPackages.ManyPrimitives(1000, 1000),
        "100 nodes of a mesh of 100 primitives" => AmplifyingPackages.ManyPrimitives(100, 100),
        "1000 primitives over shared positions and normals" => AmplifyingPackages.SharedVertices(50_000, 1000, withNormals: true),
        "1000 primitives over shared positions, normals left to compute" => AmplifyingPackages.SharedVertices(50_000, 1000, withNormals: false),
        "400 images over one 1 MB view" => AmplifyingPackages.ImagesOverOneView(400, 1 << 20),
        "150 accessors over one view of 60,000 positions" => AmplifyingPackages.AccessorsOverOneView(150, 60_000),
        _ => AmplifyingPackages.AccessorsOverOneView(400, 60_000),
    };

    /// <summary>
    /// Packages that name shared data many times decode within the allocation bound (the data
    /// shared, not copied) or are refused for what they would make, before it is made.
    /// </summary>
    [Theory]
    [MemberData(nameof(Amplifying))]
    public void Packages_that_amplify_decode_within_bounds_or_are_refused(string kind, string? refusal)
    {
        var outcome = Decode(AmplifyingPackage(kind));
        output.WriteLine($"{kind}: {(outcome.Decoded ? "decoded" : outcome.Refusal)}; allocated {outcome.Allocated:N0} bytes");
        Assert.Null(outcome.Fault);
        if (refusal is null) Assert.True(outcome.Decoded, outcome.Refusal);
        else Assert.Contains(refusal, outcome.Refusal);
    }

    private static string Keep(byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"partwise-fuzz-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))[..16].ToLowerInvariant()}.glb");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
