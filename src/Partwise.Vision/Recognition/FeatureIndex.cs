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
    /// <summary>Bits of a table entry that hold the descriptor's place in its target's list; the rest hold the target.</summary>
    private const int LocalBits = 11;

    /// <summary>The most descriptors one target may have in an index.</summary>
    public const int MaxPerTarget = 1 << LocalBits;

    /// <summary>The most targets one index may hold.</summary>
    public const int MaxTargets = 1 << (32 - LocalBits);

    private readonly int _tableCount;

    /// <summary>Each target's descriptors, as its features hold them: the index keeps no second copy.</summary>
    private readonly ulong[][] _descriptors;
    private readonly byte[][] _bits;
    private readonly int[][] _starts;
    /// <summary>Each table's buckets, one after another: a descriptor as its target and its place in that target's list, in one word.</summary>
    private readonly uint[][] _entries;
    private readonly int _keyBits;
    private readonly int _maxBucket;

    /// <summary>The hash tables an index has unless told otherwise: at 1,000 targets 16 found as many findable views as 24 (one in 678 fewer) in 0.7 of the time and 0.75 of the memory; 8 (with near repeats dropped: 95 KB a target against 141 KB) missed 10 more of 412 findable views.</summary>
    public const int DefaultTables = 16;

    /// <summary>An index over the targets' features; <paramref name="keyBits"/> and <paramref name="tables"/> default to what suits the database's size.</summary>
    public FeatureIndex(IReadOnlyList<PictureFeatures> targets, int? keyBits = null, int tables = DefaultTables)
    {
        if (targets.Count > MaxTargets) throw new ArgumentException($"{targets.Count} targets, more than the {MaxTargets} one index holds");
        _tableCount = tables;
        Targets = targets;
        _descriptors = new ulong[targets.Count][];
        var firstOf = new int[targets.Count + 1];
        for (int t = 0; t < targets.Count; t++)
        {
            if (targets[t].Count > MaxPerTarget) throw new ArgumentException($"target {t} has {targets[t].Count} descriptors, more than the {MaxPerTarget} an index holds of one");
            _descriptors[t] = targets[t].Descriptors;
            firstOf[t + 1] = firstOf[t] + targets[t].Count;
        }
        int total = firstOf[^1];
        DescriptorCount = total;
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
        _entries = new uint[_tableCount][];
        // The keys' bits are drawn in order, so an index of the same features is the same index; the tables are then built on every core.
        for (int table = 0; table < _tableCount; table++) _bits[table] = [.. even.OrderBy(_ => random.Next()).Take(_keyBits)];
        Parallel.For(0, _tableCount, table =>
        {
            var keys = new int[total];
            var starts = new int[(1 << _keyBits) + 1];
            for (int t = 0; t < targets.Count; t++)
            {
                var descriptors = _descriptors[t];
                for (int i = 0, d = firstOf[t]; d < firstOf[t + 1]; i++, d++)
                {
                    keys[d] = Key(descriptors.AsSpan(i * PictureFeatures.Words, PictureFeatures.Words), _bits[table]);
                    starts[keys[d] + 1]++;
                }
            }
            for (int k = 1; k < starts.Length; k++) starts[k] += starts[k - 1];
            var entries = new uint[total];
            var fill = (int[])starts.Clone();
            for (int t = 0; t < targets.Count; t++)
                for (int i = 0, d = firstOf[t]; d < firstOf[t + 1]; i++, d++) entries[fill[keys[d]]++] = (uint)t << LocalBits | (uint)i;
            _starts[table] = starts;
            _entries[table] = entries;
        });
    }

    /// <summary>How many descriptors have each of the 256 bits set, counted on every core.</summary>
    private static int[] CountOnes(ulong[][] descriptors, int total)
    {
        var ones = new int[256];
        if (total == 0) return ones;
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, descriptors.Length, 64), () => new int[256], (range, _, local) =>
        {
            for (int t = range.Item1; t < range.Item2; t++)
                for (int k = 0; k < descriptors[t].Length; k++)
                {
                    ulong word = descriptors[t][k];
                    int w = k % PictureFeatures.Words;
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
    public int DescriptorCount { get; }

    /// <summary>
    /// Bytes the index holds for its targets: their descriptors, points and small pictures, and the
    /// hash tables (each bucket's start and its entries).
    /// </summary>
    public long SizeBytes => Targets.Sum(t => t.Descriptors.LongLength * 8 + t.Points.LongLength * 4 + (t.Thumbnail?.Pixels.LongLength ?? 0))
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
        uint skip = skipTarget is { } s ? (uint)s : uint.MaxValue;
        for (int q = 0; q < query.Count; q++)
        {
            var descriptor = query.Descriptors.AsSpan(q * PictureFeatures.Words, PictureFeatures.Words);
            // The nearest, the nearest of another target, and the nearest of the same target at another place than the nearest.
            var near = new Nearest(this, descriptor, skip);
            for (int table = 0; table < _tableCount; table++)
            {
                int key = Key(descriptor, _bits[table]);
                var entries = _entries[table];
                int start = _starts[table][key], end = _starts[table][key + 1];
                if (end - start > _maxBucket) continue;
                for (int e = start; e < end; e++) near.Consider(entries[e]);
            }
            // Above 1 the ratio keeps ties too (the first target found wins), even at distance 0.
            if (near.BestAt != uint.MaxValue && near.Best <= maxDistance && (near.Best < ratio * near.Other || (ratio > 1 && near.Best == near.Other)) && near.Best < placeRatio * near.Place)
                matches.Add(new FeatureMatch(q, (int)(near.BestAt >> LocalBits), (int)(near.BestAt & (MaxPerTarget - 1)), near.Best));
        }
        return matches;
    }

    /// <summary>A query descriptor's nearest so far, the nearest of another target, and the nearest at another place of the nearest's target.</summary>
    private ref struct Nearest(FeatureIndex index, ReadOnlySpan<ulong> query, uint skip)
    {
        private readonly ulong _q0 = query[0], _q1 = query[1], _q2 = query[2], _q3 = query[3];
        public int Best = int.MaxValue, Other = int.MaxValue, Place = int.MaxValue;
        public uint BestAt = uint.MaxValue;

        public void Consider(uint entry)
        {
            uint owner = entry >> LocalBits;
            if (entry == BestAt || owner == skip) return;
            var descriptors = index._descriptors[owner];
            int at = (int)(entry & (MaxPerTarget - 1)) * PictureFeatures.Words;
            int distance = BitOperations.PopCount(_q0 ^ descriptors[at]) + BitOperations.PopCount(_q1 ^ descriptors[at + 1])
                + BitOperations.PopCount(_q2 ^ descriptors[at + 2]) + BitOperations.PopCount(_q3 ^ descriptors[at + 3]);
            if (distance < Best)
            {
                if (BestAt != uint.MaxValue)
                {
                    if (BestAt >> LocalBits != owner) { Other = Best; Place = int.MaxValue; }
                    else if (!index.SamePlace(BestAt, entry)) Place = Best;
                }
                Best = distance;
                BestAt = entry;
            }
            else if (BestAt >> LocalBits != owner)
            {
                if (distance < Other) Other = distance;
            }
            else if (distance < Place && !index.SamePlace(BestAt, entry))
            {
                Place = distance;
            }
        }
    }

    /// <summary>Whether two descriptors of one target lie within 4 pixels of each other: copies of one place from the picture's several views are no rivals.</summary>
    private bool SamePlace(uint a, uint b)
    {
        var points = Targets[(int)(a >> LocalBits)].Points;
        int i = 2 * (int)(a & (MaxPerTarget - 1)), j = 2 * (int)(b & (MaxPerTarget - 1));
        float dx = points[i] - points[j], dy = points[i + 1] - points[j + 1];
        return dx * dx + dy * dy <= 16;
    }

    private static int Key(ReadOnlySpan<ulong> descriptor, byte[] bits)
    {
        int key = 0;
        foreach (byte b in bits) key = (key << 1) | (int)((descriptor[b >> 6] >> (b & 63)) & 1);
        return key;
    }
}

/// <summary>A query feature matched to feature <see cref="TargetFeature"/> of target <see cref="Target"/>.</summary>
public readonly record struct FeatureMatch(int QueryFeature, int Target, int TargetFeature, int Distance);
