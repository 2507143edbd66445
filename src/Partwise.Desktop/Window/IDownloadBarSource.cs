namespace Partwise.Desktop.Window;

/// <summary>The state of one download, as the progress bars show it.</summary>
/// <param name="Name">What is being downloaded (a package name or its address).</param>
/// <param name="Bytes">Bytes received so far.</param>
/// <param name="Total">The full size, when the server gave one.</param>
/// <param name="Done">The download finished (with or without an error).</param>
/// <param name="Failed">The download ended with an error.</param>
internal readonly record struct DownloadBar(string Name, long Bytes, long? Total, bool Done, bool Failed);

/// <summary>Where the window reads the downloads of the running scene from, once per frame.</summary>
internal interface IDownloadBarSource
{
    /// <summary>Every download of the scene that is under way or ended recently.</summary>
    IReadOnlyList<DownloadBar> Downloads { get; }
}
