using System.Security.Cryptography;

namespace Partwise.Host.Tracking;

/// <summary>
/// The reference pictures of recognised targets, as files for the camera tracker: one per picture,
/// named by its contents, in a cache folder under the system's temporary folder, so a picture
/// fetched again (another run, another world) reuses its file.
/// </summary>
internal static class RecognisedPictures
{
    public static string Folder => Path.Combine(Path.GetTempPath(), "partwise", "recognised-targets");

    /// <summary>The file holding these PNG bytes, written when it is not there yet.</summary>
    public static string Keep(byte[] png)
    {
        string file = Path.Combine(Folder, Convert.ToHexStringLower(SHA256.HashData(png)) + ".png");
        if (File.Exists(file)) return file;
        Directory.CreateDirectory(Folder);
        // Written beside it and moved in whole: another world may be reading or writing the same file.
        string part = file + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(part, png);
        File.Move(part, file, overwrite: true);
        return file;
    }
}
