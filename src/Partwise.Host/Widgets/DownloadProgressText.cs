using System.Globalization;
using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>
/// Writes into the text label on its object how far the downloads of some packages have come,
/// so a step page can say whether the parts it needs have arrived. A package is named by the
/// file at the end of its address ("lid.glb"); every request for it counts.
/// </summary>
[RequiresComponent(typeof(TextLabel))]
public sealed class DownloadProgressText : Component
{
    private readonly Dictionary<string, (int Requests, int Done, int Failed, long Bytes, long Total)> _state = new(StringComparer.Ordinal);
    private bool _wasBusy = true;

    /// <summary>The package files to watch.</summary>
    [Stored("packages")] public string[] Packages { get; set; } = [];

    internal override void OnAddedToWorld(World world) => world.Downloads.Watch(this);

    internal override void OnRemovedFromWorld(World world) => world.Downloads.Unwatch(this);

    private protected override void AfterClone()
    {
        _state.Clear();
        _wasBusy = true;
    }

    /// <summary>Called at each frame boundary after downloads are published; quiet frames cost nothing.</summary>
    internal void Refresh(World world)
    {
        bool busy = world.Downloads.InFlight > 0;
        if (!busy && !_wasBusy) return;
        _wasBusy = busy;
        _state.Clear();
        foreach (var d in world.Downloads.Active)
        {
            string file = FileOf(d.Url);
            if (Array.IndexOf(Packages, file) < 0) continue;
            var s = _state.GetValueOrDefault(file);
            _state[file] = (s.Requests + 1, s.Done + (d.IsDone && d.Error is null ? 1 : 0), s.Failed + (d.Error is not null ? 1 : 0),
                s.Bytes + d.BytesReceived, s.Total + (d.TotalBytes ?? 0));
        }
        if (SceneObject.GetComponent<TextLabel>() is { } label && (busy || _state.Count > 0)) label.Text = Describe();
    }

    private string Describe()
    {
        int ready = 0;
        long bytes = 0, total = 0;
        foreach (var package in Packages)
        {
            if (!_state.TryGetValue(package, out var s)) continue;
            if (s.Failed > 0) return $"Μέρη: αποτυχία λήψης ({package}) / Parts: download failed";
            if (s.Done == s.Requests) ready++;
            bytes += s.Bytes;
            total += s.Total;
        }
        if (ready == Packages.Length) return $"Μέρη: {ready}/{Packages.Length} έτοιμα ✓ / Parts ready";
        string percent = total > 0 ? string.Create(CultureInfo.InvariantCulture, $" · λήψη {100.0 * bytes / total:0} %") : " · λήψη…";
        return $"Μέρη: {ready}/{Packages.Length} έτοιμα{percent} / Parts arriving";
    }

    private static string FileOf(string url)
    {
        int query = url.IndexOfAny(['?', '#']);
        if (query >= 0) url = url[..query];
        int cut = url.LastIndexOf('/');
        return cut >= 0 ? url[(cut + 1)..] : url;
    }
}
