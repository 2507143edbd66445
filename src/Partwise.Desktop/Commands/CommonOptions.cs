using System.CommandLine;

namespace Partwise.Desktop.Commands;

/// <summary>Options several commands share.</summary>
internal static class CommonOptions
{
    public static readonly Option<DirectoryInfo?> Content = new("--content")
    {
        HelpName = "DIR",
        Description = "The content folder (scenes/, packages/, targets/). Default: the nearest 'content' folder above the working directory or the program.",
        Recursive = true,
    };
}
