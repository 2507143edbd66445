namespace Partwise.Host.Tracking;

/// <summary>
/// The five events of cloud recognition, each a list of handlers: initialised (with the image
/// target finder), initialisation error, update error, scanning state changed, new search result.
/// A copy of the component starts with a fresh set.
/// </summary>
internal sealed class CloudEvents
{
    public HandlerList<ImageTargetFinder> Initialized { get; } = new();

    public HandlerList<CloudInitError> InitError { get; } = new();

    public HandlerList<CloudUpdateError> UpdateError { get; } = new();

    public HandlerList<bool> StateChanged { get; } = new();

    public HandlerList<SearchResult> NewResult { get; } = new();

    /// <summary>Handlers registered in all, over the five events.</summary>
    public int Count => Initialized.Count + InitError.Count + UpdateError.Count + StateChanged.Count + NewResult.Count;
}
