using System.Runtime.CompilerServices;

namespace Partwise.Tests.Records;

/// <summary>
/// The tests' runs keep their records and settings in folders of their own, never in the user's
/// ~/.local/share/partwise, ~/.config/partwise or ~/.cache/partwise; child programs inherit them.
/// </summary>
internal static class PrivateUserFolders
{
    [ModuleInitializer]
    internal static void Use()
    {
        string root = Path.Combine(Path.GetTempPath(), $"partwise-tests-{Environment.ProcessId}");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        // Runs keep no records unless a test asks for them (--records): one test's trainee must not be another's previous best.
        Environment.SetEnvironmentVariable("PARTWISE_RECORDS", "off");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        };
    }
}
