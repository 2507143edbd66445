namespace Partwise.Vision.Targets;

/// <summary>
/// Writes a new target's two files so that a database read at any moment sees the entry whole or
/// not at all, and two commands adding one name at once cannot both succeed: the name is claimed
/// with a lock file made only when it does not exist, the picture and then the entry are moved in
/// under it, refusing to replace anything that appeared meanwhile.
/// </summary>
public static class TargetFiles
{
    /// <summary>Adds NAME.png (written by <paramref name="writePicture"/> to the path it is given) and NAME.json; the refusal when the name is taken, else nothing.</summary>
    public static string? Add(string folder, string name, Action<string> writePicture, string entry)
    {
        string json = Path.Combine(folder, name + ".json"), png = Path.Combine(folder, name + ".png");
        string claim = Path.Combine(folder, $".{name}.adding");
        FileStream held;
        try { held = new FileStream(claim, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose); }
        catch (IOException) when (File.Exists(claim))
        {
            return $"target '{name}' is being added by another command (remove {claim} if none runs)";
        }
        string tempPng = Temporary(folder, name, ".png"), tempJson = Temporary(folder, name, ".json");
        using (held)
        {
            try
            {
                if (File.Exists(json) || File.Exists(png)) return $"target '{name}' was added to {folder} meanwhile";
                writePicture(tempPng);
                File.WriteAllText(tempJson, entry);
                File.Move(tempPng, png, overwrite: false);
                try { File.Move(tempJson, json, overwrite: false); }
                catch (IOException)
                {
                    File.Delete(png);
                    throw;
                }
                return null;
            }
            finally
            {
                File.Delete(tempPng);
                File.Delete(tempJson);
            }
        }
    }

    /// <summary>A name the database's reader skips (a dot name, not .json).</summary>
    private static string Temporary(string folder, string name, string kind) => Path.Combine(folder, $".{name}.{Guid.NewGuid():N}{kind}.tmp");
}
