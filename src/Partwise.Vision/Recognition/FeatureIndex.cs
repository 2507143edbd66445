using System.Numerics;

namespace Partwise.Vision.Recognition;

/// <summary>
/// An approximate nearest-neighbour index over the binary descriptors of many target pictures:
/// several hash tables, each keyed by a fixed sample of descriptor bits (locality-sensitive
/// hashing for Hamming distance), whose buckets list the descriptors with that key. A query
/// descriptor is compared only with the descriptors that share a bucket with it in some table.
/// Read-only once built, so any number of requests may search it at once.
/// </summary>
public sealed class FeatureIndex
{
    private readonly int _tableCount;

    private readonly ulong[] _descriptors;
    private readonly int[] _owner;
    private readonly int[] _local;
    private readonly byte[][] _bits;
    private readonly int[][] _starts;
    private readonly int[][] _entries;
    private readonly int _keyBits;
    private readonly int _maxBucket;

    /// <summary>The hash tables an index has unless told otherwise: at 1,000 targets 16 found as many findable views as 24 (one in 678 fewer) in 0.7 of the time and 0.75 of the memory.</summary>
    public const int DefaultTables = 16;

    /// <summary>An index over the targets' features; <paramref name="keyBits"/> and <paramref name="tables"/> default to what suits the database's size.</summary>
    public FeatureIndex(IReadOnlyList<PictureFeatures> targets, int? keyBits = null, int tables = DefaultTables)
    {
        _tableCount = tables;
        Targets = targets;
        int total = targets.Sum(t => t.Count);
        _descriptors = new ulong[total * PictureFeatures.Words];
        _owner = new int[total];
        _local = new int[total];
        int at = 0;
        for (int t = 0; t < targets.Count; t++)
        {
            var f = targets[t];
            f.Descriptors.CopyTo(_descriptors, at * PictureFeatures.Words);
            for (int i = 0; i < f.Count; i++)
            {
                _owner[at + i] = t;
                _local[at + i] = i;
            }
            at += f.Count;
        }
        // About four descriptors per bucket: more bits split the buckets finer as the database grows.
        _keyBits = keyBits ?? Math.Clamp(BitOperations.Log2((uint)Math.Max(1, total)) - 2, 10, 20);
        // A bucket far fuller than the rest holds descriptors of plain texture that match anything; it is not searched.
        _maxBucket = 32 + 16 * (total >> _keyBits);
        var random = new Random(20260101);
        // Keys are sampled from the bits that split the database most evenly: many of ORB's bits are
        // nearly always set or nearly always clear, and keys made of them pile into a few buckets.
        var ones = CountOnes(_descriptors, total);
        byte[] even = [.. Enumerable.Range(0, 256).OrderBy(b => Math.Abs(2L * ones[b] - total)).ThenBy(b => b).Take(128).Select(b => (byte)b)];
        _bits = new byte[_tableCount][];
        _starts = new int[_tableCount][];
        _entries = new int[_tableCount][];
        // The keys' bits are drawn in order, so an index of the same features is the same index; the tables are then built on every core.
        for (int table = 0; table < _tableCount; table++) _bits[table] = [.. even.OrderBy(_ => random.Next()).Take(_keyBits)];
        Parallel.For(0, _tableCount, table =>
        {
            var keys = new int[total];
            var starts = new int[(1 << _keyBits) + 1];
            for (int d = 0; d < total; d++)
            {
                keys[d] = Key(_descriptors.AsSpan(d * PictureFeatures.Words, PictureFeatures.Words), _bits[table]);
                starts[keys[d] + 1]++;
            }
            for (int k = 1; k < starts.Length; k++) starts[k] += starts[k - 1];
            var entries = new int[total];
            var fill = (int[])starts.Clone();
            for (int d = 0; d < total; d++) entries[fill[keys[d]]++] = d;
            _starts[table] = starts;
            _entries[table] = entries;
        });
    }

    /// <summary>How many descriptors have each of the 256 bits set, counted on every core.</summary>
    private static int[] CountOnes(ulong[] descriptors, int total)
    {
        var ones = new int[256];
        if (total == 0) return ones;
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, total, 16_384), () => new int[256], (range, _, local) =>
        {
            for (int d = range.Item1; d < range.Item2; d++)
                for (int w = 0; w < PictureFeatures.Words; w++)
                {
                    ulong word = descriptors[d * PictureFeatures.Words + w];
                    // Only the set bits are visited.
                    while (word != 0)
                    {
                        int b = BitOperations.TrailingZeroCount(word);
                        local[w * 64 + b]++;
                        word &= word - 1;
                    }
                }
            return local;
        }, local => { lock (ones) for (int b = 0; b < 256; b++) ones[b] += local[b]; });
        return ones;
    }

    public IReadOnlyList<PictureFeatures> Targets { get; }

    /// <summary>The descriptors held, over all targets.</summary>
    public int DescriptorCount => _owner.Length;

    /// <summary>Bytes the index holds in its arrays (descriptors, owners and tables).</summary>
    public long SizeBytes => _descriptors.LongLength * 8 + _owner.LongLength * 8
        + _starts.Sum(s => s.LongLength * 4) + _entries.Sum(e => e.LongLength * 4);

    /// <summary>
    /// For each query descriptor, its nearest indexed descriptor when it is close and clearly
    /// nearer than the nearest of any other target (<paramref name="ratio"/>, a ratio test across
    /// targets; above 1 it also keeps a descriptor that is as near in two targets, two copies of one
    /// picture) and than the nearest at another place of its own target's picture
    /// (<paramref name="placeRatio"/>): with few targets in the database the first test has little
    /// to compare with, and without the second every feature of a cluttered background would match
    /// somewhere, leaving the geometric check too few right matches among them to find the view.
    /// </summary>
    public List<FeatureMatch> Match(PictureFeatures query, int maxDistance = 64, double ratio = 1, int? skipTarget = null, double placeRatio = 1)
    {
        var matches = new List<FeatureMatch>();
        for (int q = 0; q < query.Count; q++)
        {
            var descriptor = query.Descriptors.AsSpan(q * PictureFeatures.Words, PictureFeatures.Words);
            // The nearest, the nearest of another target, and the nearest of the same target at another place than the nearest.
            int best = int.MaxValue, bestAt = -1, other = int.MaxValue, place = int.MaxValue;
            for (int table = 0; table < _tableCount; table++)
            {
                int key = Key(descriptor, _bits[table]);
                var entries = _entries[table];
                int start = _starts[table][key], end = _starts[table][key + 1];
                if (end - start > _maxBucket) continue;
                for (int e = start; e < end; e++)
                {
                    int d = entries[e];
                    if (d == bestAt || _owner[d] == skipTarget) continue;
                    int distance = Distance(descriptor, _descriptors.AsSpan(d * PictureFeatures.Words, PictureFeatures.Words));
                    if (distance < best)
                    {
                        if (bestAt >= 0)
                        {
                            if (_owner[bestAt] != _owner[d]) { other = best; place = int.MaxValue; }
                            else if (!SamePlace(bestAt, d)) place = best;
                        }
                        best = distance;
                        bestAt = d;
                    }
                    else if (_owner[d] != _owner[bestAt])
                    {
                        if (distance < other) other = distance;
                    }
                    else if (distance < place && !SamePlace(bestAt, d))
                    {
                        place = distance;
                    }
                }
            }
            // Above 1 the ratio keeps ties too (the first target found wins), even at distance 0.
            if (bestAt >= 0 && best <= maxDistance && (best < ratio * other || (ratio > 1 && best == other)) && best < placeRatio * place)
                matches.Add(new FeatureMatch(q, _owner[bestAt], _local[bestAt], best));
        }
        return matches;
    }

    /// <summary>Whether two descriptors of one target lie within 4 pixels of each other: copies of one place from the picture's several views are no rivals.</summary>
    private bool SamePlace(int a, int b)
    {
        var points = Targets[_owner[a]].Points;
        int i = 2 * _local[a], j = 2 * _local[b];
        float dx = points[i] - points[j], dy = points[i + 1] - points[j + 1];
        return dx * dx + dy * dy <= 16;
    }

    private static int Key(ReadOnlySpan<ulong> descriptor, byte[] bits)
    {
        int key = 0;
        foreach (byte b in bits) key = (key << 1) | (int)((descriptor[b >> 6] >> (b & 63)) & 1);
        return key;
    }

    private static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);
}

/// <summary>A query feature matched to feature <see cref="TargetFeature"/> of target <see cref="Target"/>.</summary>
public readonly record struct FeatureMatch(int QueryFeature, int Target, int TargetFeature, int Distance);
