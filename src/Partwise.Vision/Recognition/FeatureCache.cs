using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Partwise.Vision.Recognition;

/// <summary>
/// The features of a database's pictures, kept in one file (<c>.index/features.bin</c> beside
/// the database) so a service starts without taking them again. Each picture's entry is keyed by
/// its file's name, size and time of last change and the feature kind; a changed picture is taken
/// anew and the file rewritten. The file ends with the SHA-256 of what precedes it: a file that is
/// cut short, altered or of another kind is read as empty and rebuilt, never trusted.
/// </summary>
public static class FeatureCache
{
    private static readonly byte[] Magic = "PWFEAT2\n"u8.ToArray();

    /// <summary>What loading found: entries taken from the file, pictures whose features were taken anew, and whether the file was unreadable.</summary>
    public readonly record struct Outcome(int FromCache, int Extracted, bool WasBroken);

    /// <summary>Where a target's features come from: the key its entry has in the file, and how to take them anew.</summary>
    public sealed record Source(string Key, Func<PictureFeatures> Take, string Name)
    {
        /// <summary>A picture file, keyed by its name, size and time of last change.</summary>
        public static Source OfFile(string file) => new(KeyOf(file), () => ReferenceFeatures.OfFile(file), file);

        /// <summary>A generated pattern, drawn as the tracker draws it, keyed by its name.</summary>
        public static Source OfPattern(string pattern) =>
            new($"{ReferenceFeatures.Version}|{Targets.PictureSignature.PatternPrefix}{pattern}", () => ReferenceFeatures.OfPattern(pattern), Targets.PictureSignature.PatternPrefix + pattern);
    }

    /// <summary>The features of each picture file, in order, from the cache where it holds them; nothing for a picture that does not decode (<see cref="Of"/>).</summary>
    public static IReadOnlyList<PictureFeatures?> Load(string cacheFile, IReadOnlyList<string> pictureFiles, out Outcome outcome, IDictionary<int, string> unreadable) =>
        Load(cacheFile, [.. pictureFiles.Select(Source.OfFile)], out outcome, unreadable);

    /// <summary>The features of each source, in order, from the cache where it holds them; nothing for a picture that does not decode (<see cref="Of"/>).</summary>
    public static IReadOnlyList<PictureFeatures?> Load(string cacheFile, IReadOnlyList<Source> sources, out Outcome outcome, IDictionary<int, string> unreadable)
    {
        var cached = Read(cacheFile, out bool broken);
        var keys = sources.Select(s => s.Key).ToArray();
        var features = new PictureFeatures?[sources.Count];
        int fromCache = 0;
        var missing = new List<int>();
        for (int i = 0; i < keys.Length; i++)
        {
            if (cached.TryGetValue(keys[i], out var f)) { features[i] = f; fromCache++; }
            else missing.Add(i);
        }
        Parallel.ForEach(missing, i => features[i] = Of(sources[i], i, unreadable));
        if (missing.Count > 0 || broken || cached.Count != keys.Length) Write(cacheFile, keys, features);
        outcome = new Outcome(fromCache, missing.Count, broken);
        return features;
    }

    /// <summary>The features of a source, or nothing, with the picture gate's line in <paramref name="unreadable"/> (a concurrent dictionary when called in parallel), when it does not decode.</summary>
    public static PictureFeatures? Of(Source source, int position, IDictionary<int, string> unreadable)
    {
        try { return source.Take(); }
        catch (InvalidDataException e)
        {
            unreadable[position] = e.Message;
            return null;
        }
    }

    private static string KeyOf(string file)
    {
        var info = new FileInfo(file);
        return string.Create(CultureInfo.InvariantCulture, $"{ReferenceFeatures.Version}|{info.Name}|{info.Length}|{info.LastWriteTimeUtc.Ticks}");
    }

    private static Dictionary<string, PictureFeatures> Read(string cacheFile, out bool broken)
    {
        broken = false;
        var entries = new Dictionary<string, PictureFeatures>(StringComparer.Ordinal);
        var kind = Files.FileKinds.Of(cacheFile);
        if (kind == Files.FileKind.Missing) return entries;
        try
        {
            // A regular file only: a link to a device is as broken as a cut-short file.
            if (kind != Files.FileKind.Regular) throw new IOException(Files.FileKinds.Describe(kind));
            // Streamed, not read whole: a large database's file is larger than one array may be
            // (10,000 pictures make about 800 MB). The checksum is checked first, then the entries read.
            using var stream = new FileStream(cacheFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
            long body = stream.Length - HashBytes;
            if (body < Magic.Length || !HasMagic(stream) || !ChecksumHolds(stream, body))
            {
                broken = true;
                return entries;
            }
            stream.Position = Magic.Length;
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            int count = reader.ReadInt32();
            for (int e = 0; e < count; e++)
            {
                string key = reader.ReadString();
                int width = reader.ReadInt32(), height = reader.ReadInt32(), n = reader.ReadInt32();
                // More than an index holds of one picture is no entry this version wrote.
                if (n < 0 || n > FeatureIndex.MaxPerTarget) throw new ArgumentException($"an entry of {n} features");
                // Read as blocks: a database of 10,000 pictures holds 18 million descriptors.
                var points = new float[n * 2];
                ReadBlock(reader, MemoryMarshal.AsBytes(points.AsSpan()));
                var descriptors = new ulong[n * PictureFeatures.Words];
                ReadBlock(reader, MemoryMarshal.AsBytes(descriptors.AsSpan()));
                int thumbWidth = reader.ReadInt32(), thumbHeight = reader.ReadInt32();
                var thumbnail = new GreyPicture(reader.ReadBytes(checked(thumbWidth * thumbHeight)), thumbWidth, thumbHeight);
                entries[key] = new PictureFeatures(points, descriptors, width, height) { Thumbnail = thumbnail };
            }
            // The entries end where the checksum begins.
            if (stream.Position != body) throw new EndOfStreamException("the cache file's entries do not end at its checksum");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or EndOfStreamException or OverflowException or OutOfMemoryException)
        {
            broken = true;
            entries.Clear();
        }
        return entries;
    }

    private const int HashBytes = 32;

    private static bool HasMagic(FileStream stream)
    {
        Span<byte> start = stackalloc byte[Magic.Length];
        stream.Position = 0;
        return stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) == start.Length && start.SequenceEqual(Magic);
    }

    /// <summary>Whether the last 32 bytes are the SHA-256 of the <paramref name="body"/> bytes before them.</summary>
    private static bool ChecksumHolds(FileStream stream, long body)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var chunk = new byte[1 << 20];
        stream.Position = 0;
        for (long left = body; left > 0;)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, left));
            if (n == 0) return false;
            hash.AppendData(chunk, 0, n);
            left -= n;
        }
        Span<byte> stored = stackalloc byte[HashBytes];
        return stream.ReadAtLeast(stored, HashBytes, throwOnEndOfStream: false) == HashBytes && hash.GetHashAndReset().AsSpan().SequenceEqual(stored);
    }

    private static void ReadBlock(BinaryReader reader, Span<byte> into)
    {
        if (reader.Read(into) != into.Length) throw new EndOfStreamException("the cache file ends inside an entry");
    }

    /// <summary>Writes a cache file of features already taken for these picture files (measures make large databases this way).</summary>
    internal static void Save(string cacheFile, IReadOnlyList<string> pictureFiles, IReadOnlyList<PictureFeatures> features) =>
        Write(cacheFile, [.. pictureFiles.Select(KeyOf)], [.. features]);

    private static void Write(string cacheFile, string[] allKeys, PictureFeatures?[] allFeatures)
    {
        var kept = Enumerable.Range(0, allKeys.Length).Where(i => allFeatures[i] is not null).ToArray();
        var keys = kept.Select(i => allKeys[i]).ToArray();
        var features = kept.Select(i => allFeatures[i]!).ToArray();
        // Several services may share the folder: each writes a file of its own and renames it into place.
        // Streamed through the checksum: a large database's file is larger than one array may be.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(cacheFile))!);
        string temp = $"{cacheFile}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 20))
            {
                using var sha = SHA256.Create();
                using (var hashed = new CryptoStream(file, sha, CryptoStreamMode.Write, leaveOpen: true))
                using (var writer = new BinaryWriter(new BufferedStream(hashed, 1 << 20), Encoding.UTF8))
                {
                    writer.Write(Magic);
                    writer.Write(keys.Length);
                    for (int e = 0; e < keys.Length; e++)
                    {
                        var f = features[e];
                        writer.Write(keys[e]);
                        writer.Write(f.PictureWidth);
                        writer.Write(f.PictureHeight);
                        writer.Write(f.Count);
                        writer.Write(MemoryMarshal.AsBytes(f.Points.AsSpan()));
                        writer.Write(MemoryMarshal.AsBytes(f.Descriptors.AsSpan()));
                        var thumbnail = f.Thumbnail ?? throw new ArgumentException("a reference's features come with its small picture");
                        writer.Write(thumbnail.Width);
                        writer.Write(thumbnail.Height);
                        writer.Write(thumbnail.Pixels);
                    }
                }
                file.Write(sha.Hash ?? throw new InvalidOperationException("the checksum was not finished"));
            }
            File.Move(temp, cacheFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full folder still serves: the features are in memory, only the next start takes them again.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
