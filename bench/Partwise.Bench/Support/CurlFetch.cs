using System.Diagnostics;

namespace Partwise.Bench.Support;

/// <summary>The baseline transfer: curl fetching every address at once into /dev/null.</summary>
internal static class CurlFetch
{
    /// <summary>Fetches the addresses in parallel; throws when curl reports a failure.</summary>
    public static void Parallel(IReadOnlyList<string> urls)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true };
        foreach (string arg in (string[])["--parallel", "--parallel-max", urls.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-f", "--no-progress-meter"])
            start.ArgumentList.Add(arg);
        foreach (string url in urls) { start.ArgumentList.Add("-o"); start.ArgumentList.Add("/dev/null"); start.ArgumentList.Add(url); }
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl ended with {curl.ExitCode}");
    }
}
