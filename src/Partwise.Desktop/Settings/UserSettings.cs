using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Partwise.Host.Widgets;

namespace Partwise.Desktop.Settings;

/// <summary>
/// The user's own settings, kept between runs in one small JSON object
/// (<c>$XDG_CONFIG_HOME/partwise/settings.json</c>, else <c>~/.config/partwise/settings.json</c>):
/// <c>{ "language": "el", "textScale": 1.25, "trainee": "…" }</c> (and the training records' settings). Every key is optional, keys this version does
/// not know are kept as they are, and a save writes only the keys set in this run over what the
/// file holds then, so two programs sharing the file lose nothing of each other's. A file that is
/// too big or not a JSON object is reported in one line, left alone and never written over.
/// </summary>
public sealed class UserSettings
{
    /// <summary>The most a settings file may hold; it is checked before the file is read.</summary>
    public const long MaxBytes = Vision.Files.InputBudgets.SmallJsonBytes;

    public const string LanguageKey = "language", TextScaleKey = "textScale", TraineeKey = "trainee";

    private readonly JsonObject _values;
    private readonly Dictionary<string, JsonNode?> _changed = new(StringComparer.Ordinal);

    private UserSettings(string path, JsonObject values, bool writable, string? problem = null)
    {
        Path = path;
        _values = values;
        Writable = writable;
        Problem = problem;
    }

    /// <summary>Why the file was not read (one line), or nothing.</summary>
    public string? Problem { get; }

    /// <summary>Where the settings are read from and written to.</summary>
    public string Path { get; }

    /// <summary>False when the file on disk could not be read as settings: it is then never written over.</summary>
    public bool Writable { get; }

    /// <summary>The settings file's place for this user, from the environment.</summary>
    public static string DefaultPath(Func<string, string?>? environment = null) =>
        System.IO.Path.Combine(Host.UserFolders.Config(environment), "settings.json");

    /// <summary>
    /// Reads the settings; a missing file is no settings yet. A file that cannot be used gives
    /// empty settings that are not written, and <paramref name="problem"/> says what is wrong and where.
    /// </summary>
    public static UserSettings Load(string path, out string? problem)
    {
        problem = null;
        if (Read(path, out var values, out problem)) return new UserSettings(path, values ?? [], writable: true);
        return new UserSettings(path, [], writable: false, problem);
    }

    /// <summary>Reads the settings from <paramref name="path"/> (default: this user's file); <see cref="Problem"/> says what did not read.</summary>
    public static UserSettings Load(string? path = null) => Load(path ?? DefaultPath(), out _);

    private static bool Read(string path, out JsonObject? values, out string? problem)
    {
        values = null;
        problem = null;
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path)) return true;
        if (!IsRegularFile(path)) { problem = $"settings: {path} is not a regular file; it is left alone"; return false; }
        if (info.Length > MaxBytes) { problem = $"settings: {path} is {info.Length} bytes, more than {MaxBytes}; it is left alone"; return false; }
        try
        {
            var node = JsonNode.Parse(Vision.Files.InputFile.ReadText(path, MaxBytes), documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
            if (node is JsonObject o) { values = o; return true; }
            problem = $"settings: {path} holds no JSON object; it is left alone";
        }
        catch (JsonException e) { problem = $"settings: {path} is not JSON ({e.Message}); it is left alone"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"settings: {path} could not be read ({e.Message})"; }
        return false;
    }

    // Not through a link, and no device or FIFO: reading /dev/zero as settings would never end.
    private static bool IsRegularFile(string path) => Vision.Files.FileKinds.Of(path, followLinks: false) == Vision.Files.FileKind.Regular;

    public string? GetString(string key) => _values[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    public double? GetNumber(string key) => _values[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? d : null;

    /// <summary>A text setting: a top-level key, or "section.key".</summary>
    public string? Text(string key)
    {
        JsonNode? node = _values;
        foreach (string part in key.Split('.')) node = node is JsonObject o && o.TryGetPropertyValue(part, out var next) ? next : null;
        return node is JsonValue value && value.TryGetValue(out string? text) && !string.IsNullOrWhiteSpace(text) ? text : null;
    }

    /// <summary>The trainee the start scene asked for last.</summary>
    public string? Trainee => Text(TraineeKey);

    /// <summary>Sets a top-level text setting and writes the file at once; false when it cannot be written.</summary>
    public bool Save(string key, string value)
    {
        Set(key, JsonValue.Create(value));
        return Save(out _);
    }

    public void Set(string key, JsonNode? value)
    {
        _values[key] = value?.DeepClone();
        _changed[key] = value?.DeepClone();
    }

    /// <summary>The interface language; nothing when not set or not one of el, en, both.</summary>
    public Language? Language
    {
        get => InterfaceLanguage.FromCode(GetString(LanguageKey));
        set => Set(LanguageKey, value is { } l ? JsonValue.Create(InterfaceLanguage.Code(l)) : null);
    }

    /// <summary>How much larger the interface's text is drawn than its size (1: as authored).</summary>
    public double? TextScale
    {
        get => GetNumber(TextScaleKey);
        set => Set(TextScaleKey, value is { } v ? JsonValue.Create(Math.Round(v, 3)) : null);
    }

    /// <summary>
    /// Writes the keys set in this run over the file as it is now, through a temporary file
    /// beside it that is renamed over it, so a failed write leaves the old file. False, with the
    /// reason, when it cannot.
    /// </summary>
    public bool Save(out string? problem)
    {
        problem = null;
        if (_changed.Count == 0) return true;
        if (!Writable) { problem = $"settings: {Path} was not readable as settings, so it is not written over"; return false; }
        if (!Read(Path, out var now, out problem)) return false;
        var merged = now ?? [];
        foreach (var (key, value) in _changed)
        {
            if (value is null) merged.Remove(key);
            else merged[key] = value.DeepClone();
        }
        string text = merged.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) { problem = $"settings: more than {MaxBytes} bytes to write to {Path}"; return false; }
        string temporary = Path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, Path, overwrite: true);
            _changed.Clear();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (IOException) { }
            problem = $"settings: could not write {Path} ({e.Message})";
            return false;
        }
    }
}
