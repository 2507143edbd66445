using System.Text.Json;
using System.Text.Json.Nodes;

namespace Partwise.Desktop.Settings;

/// <summary>
/// The user's settings file, <c>$XDG_CONFIG_HOME/partwise/settings.json</c> (else
/// <c>~/.config/partwise/settings.json</c>): a JSON object of at most 64 KiB. Keys this program does
/// not know are kept as they are when it writes the file back. A file that does not read is
/// reported in one line and treated as empty; it is then not written over.
/// </summary>
internal sealed class UserSettings
{
    public const int MaxBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly JsonObject _root;
    private readonly bool _writable;

    private UserSettings(string path, JsonObject root, bool writable, string? problem)
    {
        Path = path;
        _root = root;
        _writable = writable;
        Problem = problem;
    }

    public string Path { get; }

    /// <summary>Why the file was not read (one line), or nothing.</summary>
    public string? Problem { get; }

    public static string DefaultPath(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config))
            config = System.IO.Path.Combine(environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "partwise", "settings.json");
    }

    public static UserSettings Load(string? path = null)
    {
        path ??= DefaultPath();
        var info = new FileInfo(path);
        if (!info.Exists) return new UserSettings(path, [], writable: !Directory.Exists(path), null);
        if (info.Length > MaxBytes) return new UserSettings(path, [], false, $"settings: {path} is larger than {MaxBytes / 1024} KiB; it is not read");
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return node is JsonObject root
                ? new UserSettings(path, root, info.LinkTarget is null, null)
                : new UserSettings(path, [], false, $"settings: {path} is not a JSON object; it is not read");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new UserSettings(path, [], false, $"settings: {path} does not read ({e.Message.Split('\n')[0]}); it is left as it is");
        }
    }

    /// <summary>A text setting: a top-level key, or "section.key".</summary>
    public string? Text(string key)
    {
        JsonNode? node = _root;
        foreach (string part in key.Split('.')) node = node is JsonObject o && o.TryGetPropertyValue(part, out var next) ? next : null;
        return node is JsonValue value && value.TryGetValue(out string? text) && !string.IsNullOrWhiteSpace(text) ? text : null;
    }

    /// <summary>The trainee the start scene asked for last.</summary>
    public string? Trainee => Text("trainee");

    /// <summary>Sets a top-level text setting and writes the file (through a temporary file beside it); false when it cannot be.</summary>
    public bool Save(string key, string value)
    {
        if (!_writable) return false;
        _root[key] = value;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(_root.ToJsonString(Indented) + "\n");
            Host.Data.WholeFile.Write(Path, stream => stream.Write(bytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
