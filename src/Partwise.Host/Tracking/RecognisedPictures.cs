using System.Security.Cryptography;
using Partwise.Vision.Files;

namespace Partwise.Host.Tracking;

/// <summary>
/// The reference pictures of recognised targets, as files for the camera tracker: one per picture,
/// named by its contents, in the user's own cache folder (<see cref="DefaultFolder"/>, owner-only,
/// refused when it is a symbolic link or another user's), so a picture fetched again (another run,
/// another world) reuses its file. Files are written beside and moved in whole, and a kept file is
/// checked through one open handle: one that another run removed meanwhile is written again. The folder is kept within
/// <see cref="MaxBytes"/>: the pictures used longest ago go first, and pieces that a run stopped
/// while writing left behind are removed.
/// </summary>
internal static class RecognisedPictures
{
    /// <summary>The most the folder holds.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>How old a piece being written must be before it is taken for one left behind.</summary>
    private static readonly TimeSpan LeftBehind = TimeSpan.FromHours(1);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>$XDG_CACHE_HOME/partwise/recognised-targets, else ~/.cache/partwise/recognised-targets.</summary>
    public static string DefaultFolder(Func<string, string?>? environment = null) =>
        Path.Combine(UserFolders.Cache(environment), "recognised-targets");

    /// <summary>The file holding these PNG bytes, written when it is not there yet.</summary>
    public static string Keep(byte[] png) => Keep(DefaultFolder(), png, MaxBytes, DateTime.UtcNow);

    internal static string Keep(string folder, byte[] png, long maxBytes, DateTime now)
    {
        MakePrivate(folder);
        string file = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(png)) + ".png");
        if (Reuse(file, png, now)) return file;
        // Written beside it and moved in whole: another world may be reading or writing the same file.
        string part = file + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(part, png);
        File.SetLastWriteTimeUtc(part, now);
        File.Move(part, file, overwrite: true);
        Trim(folder, file, maxBytes, now);
        return file;
    }

    /// <summary>Makes the folder, owner-only; one that is a symbolic link or another user's is refused.</summary>
    private static void MakePrivate(string folder)
    {
        if (FileKinds.Of(folder, followLinks: false) == FileKind.Missing)
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerOnly);
        }
        string? fault = FileKinds.Of(folder, followLinks: false) switch
        {
            FileKind.Folder when FileKinds.OwnerOf(folder) is { } owner && FileKinds.CurrentUser() is { } user && owner != user => "it belongs to another user",
            FileKind.Folder => null,
            var kind => FileKinds.Describe(kind).Replace("a file", "a folder", StringComparison.Ordinal),
        };
        if (fault is not null)
            throw new InvalidDataException($"camera: the picture cache folder '{folder}' is not used: {fault}");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, OwnerOnly);
    }

    /// <summary>
    /// Whether <paramref name="file"/> already holds these bytes; then it is marked used now. It is
    /// opened once and read through that handle, so a file another run removes meanwhile is a miss.
    /// </summary>
    private static bool Reuse(string file, byte[] png, DateTime now)
    {
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            if (RandomAccess.GetLength(handle) != png.Length) return false;
            var held = new byte[png.Length];
            for (int read = 0, n; read < held.Length; read += n)
                if ((n = RandomAccess.Read(handle, held.AsSpan(read), read)) == 0) return false;
            if (!held.AsSpan().SequenceEqual(png)) return false;
            // Used now: the last to go.
            File.SetLastWriteTimeUtc(handle, now);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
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
