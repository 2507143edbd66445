using System.Numerics;
using System.Runtime.CompilerServices;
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

    private static Vector256<uint> Widen(ReadOnlySpan<ushort> eight) => Vector256.WidenLower(Vector128.Create(eight).ToVector256Unsafe());

    /// <summary>8-bit triangle indices widened and reversed as <see cref="CopyReversed(ReadOnlySpan{int}, Span{int})"/> does; returns the largest.</summary>
    public static uint WidenReversed(ReadOnlySpan<byte> source, Span<int> target)
    {
        // At most 256 vertices: small meshes, so a copy and a pass over it in place.
        target = target[..source.Length];
        for (int i = 0; i < source.Length; i++) target[i] = source[i];
        return CopyReversed(target, target);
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
            for (; i + 24 <= from.Length; i += 24)
            {
                var a = Vector256.Create(from.Slice(i, 8));
                var b = Vector256.Create(from.Slice(i + 8, 8));
                var c = Vector256.Create(from.Slice(i + 16, 8));
                largest = Vector256.Max(largest, Vector256.Max(a, Vector256.Max(b, c)));
                StoreReversed(a, b, c, to.Slice(i, 24));
            }
        }
        uint max = Largest(largest);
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

    /// <summary>16-bit triangle indices copied as <see cref="CopyReversed(ReadOnlySpan{int}, Span{int})"/> copies 32-bit ones, kept 16-bit; returns the largest.</summary>
    public static uint CopyReversed(ReadOnlySpan<ushort> source, Span<ushort> target)
    {
        target = target[..source.Length];
        var largest = Vector256<uint>.Zero;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
            for (; i + 24 <= source.Length; i += 24)
            {
                // Widened to reuse the 32-bit lanes' shuffles, narrowed back for the store.
                var a = Widen(source.Slice(i, 8));
                var b = Widen(source.Slice(i + 8, 8));
                var c = Widen(source.Slice(i + 16, 8));
                largest = Vector256.Max(largest, Vector256.Max(a, Vector256.Max(b, c)));
                var (x, y, z) = Reversed(a, b, c);
                Vector256.Narrow(x, y).CopyTo(target.Slice(i, 16));
                Vector256.Narrow(z, z).GetLower().CopyTo(target.Slice(i + 16, 8));
            }
        uint max = Largest(largest);
        for (; i + 3 <= source.Length; i += 3)
        {
            ushort x = source[i], y = source[i + 1], z = source[i + 2];
            target[i] = x; target[i + 1] = z; target[i + 2] = y;
            max = Math.Max(max, Math.Max(x, Math.Max(y, (uint)z)));
        }
        for (; i < source.Length; i++)
        {
            target[i] = source[i];
            max = Math.Max(max, source[i]);
        }
        return max;
    }

    /// <summary>Eight triangles in three vectors, the last two of each swapped; the third triangle straddles the first two vectors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreReversed(Vector256<uint> a, Vector256<uint> b, Vector256<uint> c, Span<uint> to)
    {
        var (x, y, z) = Reversed(a, b, c);
        x.CopyTo(to);
        y.CopyTo(to[8..]);
        z.CopyTo(to[16..]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<uint>, Vector256<uint>, Vector256<uint>) Reversed(Vector256<uint> a, Vector256<uint> b, Vector256<uint> c)
    {
        var last = Vector256.Create(0, 0, 0, 0, 0, 0, 0, uint.MaxValue);
        var first = Vector256.Create(uint.MaxValue, 0, 0, 0, 0, 0, 0, 0);
        return (
            Vector256.ConditionalSelect(last, Vector256.Shuffle(b, Vector256.Create(0u, 0, 0, 0, 0, 0, 0, 0)), Vector256.Shuffle(a, Vector256.Create(0u, 2, 1, 3, 5, 4, 6, 7))),
            Vector256.ConditionalSelect(first, Vector256.Shuffle(a, Vector256.Create(7u, 7, 7, 7, 7, 7, 7, 7)), Vector256.Shuffle(b, Vector256.Create(0u, 1, 3, 2, 4, 6, 5, 7))),
            Vector256.Shuffle(c, Vector256.Create(1u, 0, 2, 4, 3, 5, 7, 6)));
    }

    private static uint Largest(Vector256<uint> lanes)
    {
        uint max = 0;
        for (int j = 0; j < Vector256<uint>.Count; j++) max = Math.Max(max, lanes[j]);
        return max;
    }
}
