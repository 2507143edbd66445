namespace Partwise.Host.Authoring;

/// <summary>Where a committed scene file first departs from the generated one, in words.</summary>
public static class SceneDifference
{
    private const int Shown = 80;

    /// <summary>Null when the two texts are equal; else the first differing line, both versions shown.</summary>
    public static string? First(string? committed, string generated)
    {
        if (committed is null) return "the file does not exist";
        if (committed == generated) return null;
        string[] have = committed.Split('\n');
        string[] want = generated.Split('\n');
        for (int i = 0; i < Math.Max(have.Length, want.Length); i++)
        {
            string? a = i < have.Length ? have[i] : null;
            string? b = i < want.Length ? want[i] : null;
            if (a != b)
                return $"line {i + 1} is {Show(a)}, the source gives {Show(b)}";
        }
        return "the files differ in their line endings";
    }

    private static string Show(string? line) => line is null
        ? "past the end"
        : "'" + (line.Trim().Length > Shown ? line.Trim()[..Shown] + "…" : line.Trim()) + "'";
}
