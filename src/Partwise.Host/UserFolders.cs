namespace Partwise.Host;

/// <summary>
/// The program's folders of this user, where the XDG base directories put them: a variable that is
/// unset, empty or not an absolute path falls back to its usual place under the home folder.
/// </summary>
public static class UserFolders
{
    /// <summary>$XDG_CONFIG_HOME/partwise, else ~/.config/partwise.</summary>
    public static string Config(Func<string, string?>? environment = null) => Of(environment, "XDG_CONFIG_HOME", ".config");

    /// <summary>$XDG_DATA_HOME/partwise, else ~/.local/share/partwise.</summary>
    public static string Data(Func<string, string?>? environment = null) => Of(environment, "XDG_DATA_HOME", Path.Combine(".local", "share"));

    private static string Of(Func<string, string?>? environment, string variable, string underHome)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? folder = environment(variable);
        if (string.IsNullOrWhiteSpace(folder) || !Path.IsPathRooted(folder))
            folder = Path.Combine(environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), underHome);
        return Path.Combine(folder, "partwise");
    }
}
