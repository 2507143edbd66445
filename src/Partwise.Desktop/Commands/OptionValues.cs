using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Partwise.Desktop.Commands;

/// <summary>
/// Number options that read what the user wrote and, when it will not do, say so in the user's
/// terms: the option, the value as written and what it takes (never a .NET type name).
/// </summary>
internal static class OptionValues
{
    /// <summary>An option taking a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int?> WholeNumber(string name, string description, string takes, int min, int max = int.MaxValue, string helpName = "N") =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = result =>
            {
                string text = Text(result);
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                result.AddError(Refusal(result, takes, text));
                return null;
            },
        };

    /// <summary>An option taking a finite decimal number above (or from) <paramref name="min"/> and at most <paramref name="max"/>.</summary>
    public static Option<double?> Number(string name, string description, string takes, double min, double max, bool aboveMin = false, string helpName = "S") =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = result =>
            {
                string text = Text(result);
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double x)
                    && double.IsFinite(x) && (aboveMin ? x > min : x >= min) && x <= max) return x;
                result.AddError(Refusal(result, takes, text));
                return null;
            },
        };

    /// <summary>An option naming a file.</summary>
    public static Option<FileInfo?> FilePath(string name, string description) =>
        new(name) { Description = description, HelpName = "FILE", CustomParser = result => NonEmpty(result, "a file name") is { } path ? new FileInfo(path) : null };

    /// <summary>An option naming a folder; a recursive one is taken by the subcommands too.</summary>
    public static Option<DirectoryInfo?> FolderPath(string name, string description, bool recursive = false) =>
        new(name) { Description = description, HelpName = "DIR", Recursive = recursive, CustomParser = result => NonEmpty(result, "a folder") is { } path ? new DirectoryInfo(path) : null };

    private static string? NonEmpty(ArgumentResult result, string takes)
    {
        string text = Text(result);
        if (text.Length > 0 && !text.Contains('\0')) return text;
        result.AddError(Refusal(result, takes, text));
        return null;
    }

    /// <summary>Whether the user wrote the option (not only its default).</summary>
    public static bool IsGiven(this ParseResult parse, Option option) => parse.GetResult(option) is { Implicit: false };

    private static string Text(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";

    private static string Refusal(ArgumentResult result, string takes, string text) =>
        $"{(result.Parent as OptionResult)?.Option.Name ?? result.Argument.Name} takes {takes}, not '{text}'";
}
