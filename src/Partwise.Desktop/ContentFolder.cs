namespace Partwise.Desktop;

/// <summary>Finds the content folder: given on the command line, or the nearest 'content' folder with scenes in it.</summary>
internal static class ContentFolder
{
    public static string? Find(DirectoryInfo? given)
    {
        if (given is not null) return given.FullName;
        foreach (string start in (string[])[Directory.GetCurrentDirectory(), AppContext.BaseDirectory])
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        return null;
    }
}
