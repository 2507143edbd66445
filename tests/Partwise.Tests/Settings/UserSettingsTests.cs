/*
 * Exercises UserSettings against real files: where the settings path lies, what a load reports and
 * what a save keeps or refuses. Tests here mostly put a file in place, load it, and look at the
 * problem text and the values. The refusal tests then go on to save, or read Writable, because a
 * file that could not be accepted must not be replaced either.
 */
using Partwise.Desktop.Settings;
using Partwise.Host.Widgets;

namespace Partwise.Tests.Settings;

public sealed class UserSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees a file that another one
    /// wrote.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Only the path is built; the partwise folder does not exist yet. Tests that plant a file
    /// create it first, while the save test leaves that to Save.
    /// </summary>
    private string PathOf(string name = "settings.json") => Path.Combine(_folder, "partwise", name);

    /// <summary>
    /// The variables come from a lookup function passed in, so the cases neither read nor change
    /// the real environment.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/partwise/settings.json")]
    [InlineData(null, "/home/ann", "/home/ann/.config/partwise/settings.json")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.config/partwise/settings.json")] // not absolute: ignored, as the XDG rules say
    public void The_file_is_in_the_users_config_folder(string? xdg, string home, string expected) =>
        Assert.Equal(expected, UserSettings.DefaultPath(name => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null }));

    [Fact]
    public void Settings_are_kept_between_runs_and_keys_of_others_survive_a_save()
    {
        string path = PathOf();
        var first = UserSettings.Load(path, out var problem);
        Assert.Null(problem);
        Assert.Null(first.Language);
        first.Language = Language.English;
        first.TextScale = 1.25;
        Assert.True(first.Save(out problem), problem);

        // Another program adds its own key meanwhile; a later save of this run keeps it.
        File.WriteAllText(path, File.ReadAllText(path).Replace("{", "{ \"trainee\": \"Άννα\",", StringComparison.Ordinal));
        // This instance was loaded before the foreign key was added, so the key survives only if
        // Save merges its values into what is on disk now.
        first.Language = Language.Greek;
        Assert.True(first.Save(out problem), problem);

        var again = UserSettings.Load(path, out problem);
        Assert.Null(problem);
        Assert.Equal(Language.Greek, again.Language);
        Assert.Equal(1.25, again.TextScale);
        Assert.Equal("Άννα", again.GetString("trainee"));
        // A finished save leaves no temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"language\": \"el\", ")]
    public void A_file_that_is_no_settings_is_reported_once_and_never_written_over(string content)
    {
        string path = PathOf();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        var settings = UserSettings.Load(path, out var problem);
        Assert.NotNull(problem);
        Assert.Contains(path, problem);
        Assert.Null(settings.Language);
        // With a changed value there is something to save, so the false below is a refusal.
        settings.Language = Language.English;
        Assert.False(settings.Save(out problem));
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Fact]
    public void A_file_past_the_budget_is_not_read()
    {
        string path = PathOf();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The text is valid JSON of MaxBytes + 13 ASCII bytes (10 before the padding, 3 after), so
        // size is the only ground for refusing it.
        File.WriteAllText(path, "{ \"pad\": \"" + new string('x', (int)UserSettings.MaxBytes) + "\" }");
        UserSettings.Load(path, out var problem);
        Assert.Contains("more than", problem);
    }

    [Fact]
    public void A_link_in_the_settings_place_is_left_alone()
    {
        string target = Path.Combine(_folder, "elsewhere.json");
        File.WriteAllText(target, "{}");
        string path = PathOf();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The target holds valid settings, so only the link itself can be the reason. The last
        // assertion reads the target to show that Save did not write through the link.
        File.CreateSymbolicLink(path, target);
        var settings = UserSettings.Load(path, out var problem);
        Assert.Contains("not a regular file", problem);
        settings.Language = Language.Greek;
        Assert.False(settings.Save(out _));
        Assert.Equal("{}", File.ReadAllText(target));
    }

    [Fact]
    public void A_device_given_as_the_settings_file_is_refused_without_reading_it()
    {
        // An endless device: read as a file it would fill memory.
        var settings = UserSettings.Load("/dev/zero", out var problem);
        Assert.Contains("not a regular file", problem);
        Assert.False(settings.Writable);
    }

    [Theory]
    [InlineData("\"en\"", Language.English)]
    [InlineData("\"both\"", Language.Both)]
    [InlineData("\"fr\"", null)]
    [InlineData("3", null)]
    public void An_unknown_language_counts_as_none_set(string value, Language? expected)
    {
        string path = PathOf();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The value goes in unquoted, so the case's own quotes decide the JSON type: "fr" is an
        // unknown string, 3 is a number, and both must load as null.
        File.WriteAllText(path, $"{{ \"language\": {value} }}");
        Assert.Equal(expected, UserSettings.Load(path, out _).Language);
    }
}
