using System.Text.Json;
using Partwise.Host.Data;
using Partwise.Vision.Files;

namespace Partwise.Host.Trainers;

/// <summary>A trainer the start scene can open: its scene's name and its title in Greek and English.</summary>
public sealed record TrainerEntry(string Scene, string Greek, string English)
{
    /// <summary>The title as the interface's pair labels show it, Greek first.</summary>
    public string Label => English.Length == 0 || English == Greek ? Greek : $"{Greek} / {English}";
}

/// <summary>
/// The trainers of a content folder: one per source in its trainers/ folder whose scene is in
/// its scenes/ folder, titled from the source's <c>scene.title</c> (its scene's name when it has
/// none), in the order of the sources' file names. A source that cannot be read is left out with
/// one line that says why; nothing else is refused.
/// </summary>
public static class TrainerCatalog
{
    public const string Extension = ".trainer.json";

    /// <summary>At most this many sources are looked at (the start scene shows fewer).</summary>
    public const int MaxSources = 64;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>The trainers folder of a content folder.</summary>
    public static string Folder(string contentRoot) => Path.Combine(contentRoot, "trainers");

    public static List<TrainerEntry> List(string contentRoot, Action<string> leftOut)
    {
        var found = new List<TrainerEntry>();
        string folder = Folder(contentRoot);
        if (!Directory.Exists(folder)) return found;
        var files = Directory.EnumerateFiles(folder, "*" + Extension).Order(StringComparer.Ordinal).ToList();
        if (files.Count > MaxSources) leftOut($"{folder}: {files.Count} trainer sources, the list looks at the first {MaxSources}");
        foreach (string file in files.Take(MaxSources))
        {
            string shown = "trainers/" + Path.GetFileName(file);
            try
            {
                var entry = Read(file);
                SceneCatalog.Resolve(contentRoot, entry.Scene);
                found.Add(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or SceneNameException)
            {
                leftOut($"{shown}: not in the list of trainers: {e.Message}");
            }
        }
        return found;
    }

    private static TrainerEntry Read(string file)
    {
        string text = InputFile.ReadText(file, InputBudgets.TrainerSourceBytes);
        using var doc = JsonDocument.Parse(text, Options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scene", out var scene) || scene.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("\"scene\" is missing");
        string name = scene.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new InvalidDataException("\"scene.name\" is missing");
        string greek = name, english = "";
        if (scene.TryGetProperty("title", out var title))
        {
            if (title.ValueKind == JsonValueKind.String) greek = title.GetString()!;
            else if (title.ValueKind == JsonValueKind.Object)
            {
                if (title.TryGetProperty("el", out var el) && el.ValueKind == JsonValueKind.String) greek = el.GetString()!;
                if (title.TryGetProperty("en", out var en) && en.ValueKind == JsonValueKind.String) english = en.GetString()!;
            }
        }
        return new TrainerEntry(name, Trim(greek), Trim(english));
    }

    private static string Trim(string s) => s.Length <= 80 ? s.Trim() : s[..79].Trim() + "…";
}
