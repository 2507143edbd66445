using System.Diagnostics;

namespace Partwise.Desktop.Rendering;

/// <summary>Asks fontconfig for a font file that has Greek and Latin letters.</summary>
internal static class FontLocator
{
    // A fixed query: Greek small alpha to omega must be in the font's character set.
    private const string Pattern = "DejaVu Sans:charset=3b1-3c9";

    /// <summary>The font file, or nothing when fontconfig is missing or finds no usable file.</summary>
    public static string? FindGreekFont()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(Pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            string file = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000) || process.ExitCode != 0) return null;
            bool usable = File.Exists(file) && Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf";
            return usable ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
