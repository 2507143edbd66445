using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Partwise.Desktop.Server;

/// <summary>
/// The files of one folder as the package server may serve them: plain files reached through
/// plain folders only. A path with a segment that starts with a dot, or that passes through a
/// symbolic link anywhere below the root (to a file or a folder, inside the folder or not), is
/// missing. Links are refused outright rather than resolved: a link that leads out of the folder
/// would serve what lies outside, and a link is measured as the link itself, not what it names.
/// No listings and no change tokens.
/// </summary>
internal sealed class PlainFileProvider(string root) : IFileProvider, IDisposable
{
    private static readonly char[] Separators = ['/', '\\'];

    // The inner provider keeps its own checks: paths that climb out of the root, hidden and system files.
    private readonly PhysicalFileProvider _files = new(root, ExclusionFilters.Sensitive);

    public IFileInfo GetFileInfo(string subpath) =>
        IsPlainPath(subpath) ? _files.GetFileInfo(subpath) : new NotFoundFileInfo(subpath);

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>Whether every segment of the path is a plain name of an existing file or folder that is no link.</summary>
    private bool IsPlainPath(string subpath)
    {
        string[] segments = subpath.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return false;
        string path = root;
        foreach (string segment in segments)
        {
            if (segment.StartsWith('.')) return false;
            path = Path.Join(path, segment);
            try
            {
                // The attributes of the entry itself: a symbolic link reports itself as a reparse point.
                if ((File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0) return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return false;
            }
        }
        return true;
    }

    public void Dispose() => _files.Dispose();
}
