/*
 * Compares the VertexKernels copy passes with plain LINQ or loop versions of the same work. Each
 * test builds random input from a seed equal to its length, so a failing case repeats exactly, and
 * works out the expected result before calling the kernel, because an in-place run overwrites its
 * source. Triangle order is checked through Expected, which the int, ushort and byte tests share.
 */
using System.Numerics;
using Partwise.Host.Packages.Gltf;

namespace Partwise.Tests.Delivery;

/// <summary>The eight-lane decode passes against the obvious one-element-at-a-time result, across the lane boundaries.</summary>
public sealed class VertexKernelsTests
{
    /// <summary>
    /// Ten lengths, each copied to a new array and in place, make twenty cases. They sit on and
    /// beside multiples of eight, such as 7, 8, 9 and 23, 24, 25, so both full lanes and leftover
    /// elements are covered, as is the empty array.
    /// </summary>
    public static TheoryData<int, bool> Lengths()
    {
        var data = new TheoryData<int, bool>();
        foreach (int n in (int[])[0, 1, 7, 8, 9, 23, 24, 25, 48, 101])
            foreach (bool inPlace in (bool[])[false, true]) data.Add(n, inPlace);
        return data;
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Vectors_are_mirrored_and_boxed(int count, bool inPlace)
    {
        var random = new Random(count);
        var source = Enumerable.Range(0, count).Select(_ => new Vector3(Next(random), Next(random), Next(random))).ToArray();
        var expected = source.Select(v => v with { Z = -v.Z }).ToArray();
        var target = inPlace ? source : new Vector3[count];

        var bounds = VertexKernels.CopyMirrored(source, target, bounds: true);

        Assert.Equal(expected, target);
        // An empty array has no smallest or largest corner, and Aggregate without a seed throws on
        // an empty sequence.
        if (count == 0) return;
        Assert.Equal(expected.Aggregate(Vector3.Min), bounds.Min, Close);
        Assert.Equal(expected.Aggregate(Vector3.Max), bounds.Max, Close);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Triangles_are_reversed_and_their_largest_index_found(int count, bool inPlace)
    {
        var random = new Random(count);
        var source = Enumerable.Range(0, count).Select(_ => random.Next(1000)).ToArray();
        // A negative index reads as a huge one, so the caller's range check refuses it.
        if (count > 0) source[random.Next(count)] = count % 2 == 0 ? 5000 : -1;
        var expected = Expected(source);
        // Compared as unsigned, the planted value wins wherever it lands: 5000 is above the random
        // range of 0 to 999, and -1 becomes 4294967295.
        uint largest = source.Length == 0 ? 0 : source.Max(i => (uint)i);
        var target = inPlace ? source : new int[count];

        Assert.Equal(largest, VertexKernels.CopyReversed(source, target));
        Assert.Equal(expected, target);
    }

    // Lengths across the vector widths (16 and 32 lanes) and past one cached block (3,072).
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(33)]
    [InlineData(95)]
    [InlineData(3072)]
    [InlineData(3075)]
    [InlineData(7000)]
    public void Narrow_indices_are_reversed_and_their_largest_found(int count)
    {
        var random = new Random(count);
        var shorts = Enumerable.Range(0, count).Select(_ => (ushort)random.Next(ushort.MaxValue + 1)).ToArray();
        // Plants the highest value at a random place, so the maximum has to be found in any lane
        // or in the leftovers.
        if (count > 0) shorts[random.Next(count)] = ushort.MaxValue;
        // The cast keeps the low eight bits, so the planted 65535 becomes 255 and the byte run has
        // a known maximum too.
        var bytes = shorts.Select(s => (byte)s).ToArray();

        var kept = new ushort[count];
        Assert.Equal(shorts.Length == 0 ? 0u : shorts.Max(), VertexKernels.CopyReversed(shorts, kept));
        Assert.Equal(Expected(shorts.Select(s => (int)s)), kept.Select(s => (int)s));
        Assert.Equal(Expected(bytes.Select(b => (int)b)), Widened(bytes, out uint largestByte));
        Assert.Equal(bytes.Length == 0 ? 0u : bytes.Max(), largestByte);
    }

    private static int[] Widened(byte[] source, out uint largest)
    {
        var target = new int[source.Length];
        largest = VertexKernels.WidenReversed(source, target);
        return target;
    }

    private static int[] Expected(IEnumerable<int> source)
    {
        var expected = source.ToArray();
        // Swaps the second and third index of each whole triple and leaves an incomplete one as it
        // is: 0 1 2 3 4 becomes 0 2 1 3 4, because at i = 3 the bound 5 < 5 fails.
        for (int i = 0; i + 2 < expected.Length; i += 3) (expected[i + 1], expected[i + 2]) = (expected[i + 2], expected[i + 1]);
        return expected;
    }

    /// <summary>
    /// Gives values from -10 to 10, so both signs occur on every axis and mirroring Z is seen in
    /// both directions.
    /// </summary>
    private static float Next(Random random) => (float)(random.NextDouble() * 20 - 10);

    // The box keeps a centre and a size, so its corners come back within rounding.
    private static readonly IEqualityComparer<Vector3> Close = EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 1e-4f, v => 0);
}
