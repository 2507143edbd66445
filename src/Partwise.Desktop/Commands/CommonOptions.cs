/*
 * Defines the --content option as a single instance, since parsed values are read back through the
 * same option object that was registered.
 */
using System.CommandLine;

namespace Partwise.Desktop.Commands;

/// <summary>Options several commands share.</summary>
internal static class CommonOptions
{
    public static readonly Option<DirectoryInfo?> Content = OptionValues.FolderPath("--content",
        "The content folder (scenes/, packages/, targets/). Default: the nearest content/ folder with a scenes/ folder in it above the working directory or the program.",
        recursive: true);
}
