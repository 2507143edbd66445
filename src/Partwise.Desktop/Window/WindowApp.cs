using Partwise.Desktop.Commands;

namespace Partwise.Desktop.Window;

/// <summary>The desktop window: fills the input snapshot from real devices and draws each frame.</summary>
internal static class WindowApp
{
    public static int Run(RunSettings settings) =>
        RunCommand.Fail("the window is not available in this build; run with --headless");
}
