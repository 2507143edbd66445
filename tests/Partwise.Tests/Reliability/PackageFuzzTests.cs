using System.Diagnostics;
using System.Numerics;
using Partwise.Host.Packages;
using Partwise.Host.Packages.Demo;
using Partwise.Host.Packages.Gltf;
using Partwise.Host.Scene;
using Partwise.Tests.Support;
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
    ]);

    /// <summary>How one input ended.</summary>
    private readonly record struct Outcome(bool Decoded, string? Fault, long Allocated, TimeSpan Took);

    private static Outcome Decode(byte[] bytes)
    {
        var clock = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        string? fault = null;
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
            if (string.IsNullOrWhiteSpace(e.Message) || e.Message.Contains('\n')) fault = $"an unclear error text: '{e.Message}'";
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
        return new Outcome(decoded, fault, allocated, took);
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

    private static string Keep(byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"partwise-fuzz-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))[..16].ToLowerInvariant()}.glb");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
