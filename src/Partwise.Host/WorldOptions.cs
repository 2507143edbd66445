using Partwise.Host.Data;
using Partwise.Host.Downloads;
using Partwise.Host.Tracking;

namespace Partwise.Host;

/// <summary>Settings of one world.</summary>
public sealed class WorldOptions
{
    /// <summary>The content folder; scene changes look only among the scene files of its scenes/ folder.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The component and behaviour classes scene data may name.</summary>
    public ComponentRegistry Registry { get; init; } = ComponentRegistry.HostOnly;

    /// <summary>Values for <c>{name}</c> placeholders in text fields of scene data, such as {packages}.</summary>
    public IReadOnlyDictionary<string, string> Variables { get; init; } = new Dictionary<string, string>();

    /// <summary>Authoring: only classes marked to run while authoring get their hooks.</summary>
    public bool Authoring { get; init; }

    /// <summary>Download limits and the HTTP client settings.</summary>
    public DownloadSettings Downloads { get; init; } = new();

    /// <summary>The cloud recognition service (address, access key, limits) and what counts as seeing a target.</summary>
    public RecognitionSettings Recognition { get; init; } = new();

    /// <summary>The real camera the tracking service looks through; nothing: the simulated camera. The world does not own it.</summary>
    public Partwise.Vision.CameraFeed? Camera { get; init; }

    /// <summary>Where the training record goes and who is training; nothing: no records are kept.</summary>
    public Records.RecordsOptions? Records { get; init; }

    /// <summary>
    /// Collects the young generation once a scene is built, before its first frame. The new
    /// scene's objects are then promoted while nothing else runs, instead of being copied by a
    /// collection that stops a frame while the scene's downloads and decodes are under way.
    /// The collector serves the whole process, so the program (one world) turns this on;
    /// worlds that run side by side (tests) leave it off.
    /// </summary>
    public bool CollectAfterSceneLoad { get; init; }
}
