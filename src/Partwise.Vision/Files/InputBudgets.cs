namespace Partwise.Vision.Files;

/// <summary>The most each kind of input file may hold; checked before the file is read (pictures: <see cref="Imaging.PictureGate.MaxFileBytes"/>).</summary>
public static class InputBudgets
{
    /// <summary>A scene file: the largest content scene is a few hundred kilobytes.</summary>
    public const long SceneBytes = 8L * 1024 * 1024;

    /// <summary>A trainer source for <c>author</c>: the content's own is under 100 KiB.</summary>
    public const long TrainerSourceBytes = 1024 * 1024;

    /// <summary>A run's script.</summary>
    public const long ScriptBytes = 8L * 1024 * 1024;

    /// <summary>A calibration file, a settings file, a target database entry: a few fields each.</summary>
    public const long SmallJsonBytes = 64 * 1024;
}
