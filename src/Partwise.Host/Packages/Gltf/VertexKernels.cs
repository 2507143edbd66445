using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Partwise.Host.Meshes;

namespace Partwise.Host.Packages.Gltf;

/// <summary>
/// The per-element work of decoding, done in one pass over the data and eight lanes at a time
/// where the machine allows: vectors copied with Z mirrored (and their box found on the way),
/// triangle indices copied with their winding reversed (and their largest index found). Source
/// and target may be the same memory, for data that had to be converted first.
/// </summary>
internal static class VertexKernels
{
    private const uint Sign = 0x8000_0000;

    // Floats x y z repeat every three lanes: 24 floats are three whole vectors of eight.
    private static readonly Vector256<uint> FlipZ0 = Vector256.Create(0, 0, Sign, 0, 0, Sign, 0, 0);
    private static readonly Vector256<uint> FlipZ1 = Vector256.Create(Sign, 0, 0, Sign, 0, 0, Sign, 0);
    private static readonly Vector256<uint> FlipZ2 = Vector256.Create(0, Sign, 0, 0, Sign, 0, 0, Sign);

    /// <summary>Copies x y z vectors negating Z; with <paramref name="bounds"/>, also returns their box.</summary>
    public static Bounds CopyMirrored(ReadOnlySpan<Vector3> source, Span<Vector3> target, bool bounds)
    {
        var from = MemoryMarshal.Cast<Vector3, uint>(source);
        var to = MemoryMarshal.Cast<Vector3, uint>(target[..source.Length]);
        var min = Vector256.Create(float.PositiveInfinity);
        var max = Vector256.Create(float.NegativeInfinity);
        Vector256<float> min0 = min, min1 = min, min2 = min, max0 = max, max1 = max, max2 = max;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
            for (; i + 24 <= from.Length; i += 24)
            {
                var a = Vector256.Create(from.Slice(i, 8)) ^ FlipZ0;
                var b = Vector256.Create(from.Slice(i + 8, 8)) ^ FlipZ1;
                var c = Vector256.Create(from.Slice(i + 16, 8)) ^ FlipZ2;
                a.CopyTo(to.Slice(i, 8));
                b.CopyTo(to.Slice(i + 8, 8));
                c.CopyTo(to.Slice(i + 16, 8));
                if (!bounds) continue;
                min0 = Vector256.Min(min0, a.AsSingle()); max0 = Vector256.Max(max0, a.AsSingle());
                min1 = Vector256.Min(min1, b.AsSingle()); max1 = Vector256.Max(max1, b.AsSingle());
                min2 = Vector256.Min(min2, c.AsSingle()); max2 = Vector256.Max(max2, c.AsSingle());
            }
        var low = new Vector3(float.PositiveInfinity);
        var high = new Vector3(float.NegativeInfinity);
        if (bounds && i > 0)
        {
            // Lane j of the k-th vector holds component (8k + j) mod 3.
            Span<float> lows = [low.X, low.Y, low.Z], highs = [high.X, high.Y, high.Z];
            ReadOnlySpan<Vector256<float>> mins = [min0, min1, min2], maxes = [max0, max1, max2];
            for (int k = 0; k < 3; k++)
                for (int j = 0; j < 8; j++)
                {
                    int component = (8 * k + j) % 3;
                    lows[component] = MathF.Min(lows[component], mins[k][j]);
                    highs[component] = MathF.Max(highs[component], maxes[k][j]);
                }
            low = new(lows[0], lows[1], lows[2]);
            high = new(highs[0], highs[1], highs[2]);
        }
        for (int v = i / 3; v < source.Length; v++)
        {
            var p = source[v];
            p.Z = -p.Z;
            target[v] = p;
            low = Vector3.Min(low, p);
            high = Vector3.Max(high, p);
        }
        return bounds && source.Length > 0 ? Bounds.FromMinMax(low, high) : default;
    }

    // Whole triangles and whole blocks of 24 that stay in the first-level cache between the two passes.
    private const int WidenChunk = 3 * 1024;

    /// <summary>16-bit triangle indices widened and reversed as <see cref="CopyReversed"/> does; returns the largest.</summary>
    public static uint WidenReversed(ReadOnlySpan<ushort> source, Span<int> target) => WidenReversed<ushort>(source, target);

    /// <summary>8-bit triangle indices widened and reversed as <see cref="CopyReversed"/> does; returns the largest.</summary>
    public static uint WidenReversed(ReadOnlySpan<byte> source, Span<int> target) => WidenReversed<byte>(source, target);

    private static uint WidenReversed<T>(ReadOnlySpan<T> source, Span<int> target) where T : unmanaged
    {
        target = target[..source.Length];
        uint largest = 0;
        for (int start = 0; start < source.Length; start += WidenChunk)
        {
            int length = Math.Min(WidenChunk, source.Length - start);
            var chunk = target.Slice(start, length);
            var into = MemoryMarshal.Cast<int, uint>(chunk);
            // The type test is decided when the method is compiled for T.
            if (typeof(T) == typeof(ushort)) Widen(MemoryMarshal.Cast<T, ushort>(source.Slice(start, length)), into);
            else Widen(MemoryMarshal.Cast<T, byte>(source.Slice(start, length)), into);
            largest = Math.Max(largest, CopyReversed(chunk, chunk));
        }
        return largest;
    }

    private static void Widen(ReadOnlySpan<ushort> from, Span<uint> to)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
            for (; i + 16 <= from.Length; i += 16)
            {
                var (low, high) = Vector256.Widen(Vector256.Create(from.Slice(i, 16)));
                low.CopyTo(to.Slice(i, 8));
                high.CopyTo(to.Slice(i + 8, 8));
            }
        for (; i < from.Length; i++) to[i] = from[i];
    }

    private static void Widen(ReadOnlySpan<byte> from, Span<uint> to)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
            for (; i + 32 <= from.Length; i += 32)
            {
                var (low, high) = Vector256.Widen(Vector256.Create(from.Slice(i, 32)));
                var (a, b) = Vector256.Widen(low);
                var (c, d) = Vector256.Widen(high);
                a.CopyTo(to.Slice(i, 8));
                b.CopyTo(to.Slice(i + 8, 8));
                c.CopyTo(to.Slice(i + 16, 8));
                d.CopyTo(to.Slice(i + 24, 8));
            }
        for (; i < from.Length; i++) to[i] = from[i];
    }

    /// <summary>Copies triangle indices swapping the last two of each triangle; returns the largest index, unsigned.</summary>
    public static uint CopyReversed(ReadOnlySpan<int> source, Span<int> target)
    {
        var from = MemoryMarshal.Cast<int, uint>(source);
        var to = MemoryMarshal.Cast<int, uint>(target[..source.Length]);
        var largest = Vector256<uint>.Zero;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Eight triangles in three vectors; the third triangle straddles the first two.
            var last = Vector256.Create(0, 0, 0, 0, 0, 0, 0, uint.MaxValue);
            var first = Vector256.Create(uint.MaxValue, 0, 0, 0, 0, 0, 0, 0);
            for (; i + 24 <= from.Length; i += 24)
            {
                var a = Vector256.Create(from.Slice(i, 8));
                var b = Vector256.Create(from.Slice(i + 8, 8));
                var c = Vector256.Create(from.Slice(i + 16, 8));
                var outA = Vector256.ConditionalSelect(last, Vector256.Shuffle(b, Vector256.Create(0u, 0, 0, 0, 0, 0, 0, 0)), Vector256.Shuffle(a, Vector256.Create(0u, 2, 1, 3, 5, 4, 6, 7)));
                var outB = Vector256.ConditionalSelect(first, Vector256.Shuffle(a, Vector256.Create(7u, 7, 7, 7, 7, 7, 7, 7)), Vector256.Shuffle(b, Vector256.Create(0u, 1, 3, 2, 4, 6, 5, 7)));
                var outC = Vector256.Shuffle(c, Vector256.Create(1u, 0, 2, 4, 3, 5, 7, 6));
                largest = Vector256.Max(largest, Vector256.Max(a, Vector256.Max(b, c)));
                outA.CopyTo(to.Slice(i, 8));
                outB.CopyTo(to.Slice(i + 8, 8));
                outC.CopyTo(to.Slice(i + 16, 8));
            }
        }
        uint max = 0;
        for (int j = 0; j < 8; j++) max = Math.Max(max, largest[j]);
        for (; i + 3 <= from.Length; i += 3)
        {
            uint x = from[i], y = from[i + 1], z = from[i + 2];
            to[i] = x; to[i + 1] = z; to[i + 2] = y;
            max = Math.Max(max, Math.Max(x, Math.Max(y, z)));
        }
        for (; i < from.Length; i++)
        {
            to[i] = from[i];
            max = Math.Max(max, from[i]);
        }
        return max;
    }
}
