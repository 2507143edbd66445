using System.Security.Cryptography;

namespace Partwise.Host.Tracking;

/// <summary>
/// The reference pictures of recognised targets, as files for the camera tracker: one per picture,
/// named by its contents, in a cache folder under the system's temporary folder, so a picture
/// fetched again (another run, another world) reuses its file. The folder is kept within
/// <see cref="MaxBytes"/>: the pictures used longest ago go first, and pieces that a run stopped
/// while writing left behind are removed.
/// </summary>
internal static class RecognisedPictures
{
    /// <summary>The most the folder holds.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>How old a piece being written must be before it is taken for one left behind.</summary>
    private static readonly TimeSpan LeftBehind = TimeSpan.FromHours(1);

    public static string Folder => Path.Combine(Path.GetTempPath(), "partwise", "recognised-targets");

    /// <summary>The file holding these PNG bytes, written when it is not there yet.</summary>
    public static string Keep(byte[] png) => Keep(Folder, png, MaxBytes, DateTime.UtcNow);

    internal static string Keep(string folder, byte[] png, long maxBytes, DateTime now)
    {
        string file = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(png)) + ".png");
        if (File.Exists(file))
        {
            // Used now: the last to go.
            TryIgnoringRaces(() => File.SetLastWriteTimeUtc(file, now));
            return file;
        }
        Directory.CreateDirectory(folder);
        // Written beside it and moved in whole: another world may be reading or writing the same file.
        string part = file + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(part, png);
        File.SetLastWriteTimeUtc(part, now);
        File.Move(part, file, overwrite: true);
        Trim(folder, file, maxBytes, now);
        return file;
    }

    /// <summary>Removes the pictures used longest ago until the folder is within budget (never <paramref name="keep"/>), and old pieces.</summary>
    private static void Trim(string folder, string keep, long maxBytes, DateTime now)
    {
        var entries = new DirectoryInfo(folder).EnumerateFiles().ToList();
        foreach (var piece in entries.Where(f => f.Name.EndsWith(".part", StringComparison.Ordinal) && now - f.LastWriteTimeUtc > LeftBehind))
            TryIgnoringRaces(piece.Delete);
        var pictures = entries.Where(f => f.Extension == ".png").OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        long total = pictures.Sum(f => f.Length);
        foreach (var oldest in pictures)
        {
            if (total <= maxBytes) break;
            if (oldest.FullName == keep) continue;
            long length = oldest.Length;
            TryIgnoringRaces(oldest.Delete);
            total -= length;
        }
    }

    /// <summary>Another world may have removed or replaced the file first: the cache is only a cache.</summary>
    private static void TryIgnoringRaces(Action work)
    {
        try { work(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
