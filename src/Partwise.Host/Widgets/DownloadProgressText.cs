using System.Globalization;
using Partwise.Host.Downloads;
using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>
/// Writes into the text label on its object how far the downloads of some packages have come,
/// so a step page can say whether the parts it needs have arrived. A package is named by the
/// file at the end of its address ("lid.glb"); every request for it counts. The text comes from
/// what happened to each request since the component joined the world, not from the service's
/// list of transfers in progress, which forgets finished ones after a moment or once released.
/// </summary>
[RequiresComponent(typeof(TextLabel))]
public sealed class DownloadProgressText : Component
{
    private List<Entry> _history = [];

    /// <summary>The package files to watch.</summary>
    [Stored("packages")] public string[] Packages { get; set; } = [];

    internal override void OnAddedToWorld(World world)
    {
        world.Downloads.Watch(this);
        world.Downloads.Created += OnRequest;
    }

    internal override void OnRemovedFromWorld(World world)
    {
        world.Downloads.Unwatch(this);
        world.Downloads.Created -= OnRequest;
    }

    private protected override void AfterClone()
    {
        // A clone knows what its original saw; the requests it follows from now on are its own.
        _history = [.. _history.Select(e => e.Copy())];
    }

    private void OnRequest(DownloadRequest request)
    {
        string file = DownloadRequest.FileOf(request.Url);
        if (Array.IndexOf(Packages, file) >= 0) _history.Add(new Entry(file, request));
    }

    /// <summary>
    /// Called by the download service at a frame boundary where something may have changed (it
    /// skips quiet frames, so they cost nothing).
    /// </summary>
    internal void Refresh(World world)
    {
        bool busy = world.Downloads.InFlight > 0;
        foreach (var entry in _history) entry.Update();
        if (SceneObject.GetComponent<TextLabel>() is { } label && (busy || _history.Count > 0)) label.Text = Describe();
    }

    private string Describe()
    {
        int ready = 0;
        long bytes = 0, total = 0;
        foreach (var package in Packages)
        {
            int counted = 0, done = 0;
            foreach (var e in _history)
            {
                if (e.File != package || e.Outcome == Outcome.Cancelled) continue;
                if (e.Outcome == Outcome.Failed) return $"Μέρη: αποτυχία λήψης ({package}) / Parts: download failed";
                counted++;
                if (e.Outcome == Outcome.Arrived) done++;
                bytes += e.Bytes;
                total += e.Total;
            }
            if (counted > 0 && done == counted) ready++;
        }
        if (ready == Packages.Length) return $"Μέρη: {ready}/{Packages.Length} έτοιμα ✓ / Parts ready";
        string percent = total > 0 ? string.Create(CultureInfo.InvariantCulture, $" · λήψη {100.0 * Math.Min(bytes, total) / total:0} %") : " · λήψη…";
        return $"Μέρη: {ready}/{Packages.Length} έτοιμα{percent} / Parts arriving";
    }

    private enum Outcome { Pending, Arrived, Failed, Cancelled }

    /// <summary>One request as last seen; once it has ended, its outcome stays and the request is let go.</summary>
    private sealed class Entry(string file, DownloadRequest? request)
    {
        private DownloadRequest? _request = request;

        public string File { get; } = file;
        public Outcome Outcome { get; private set; }
        public long Bytes { get; private set; }
        public long Total { get; private set; }

        public void Update()
        {
            if (_request is not { } r) return;
            Bytes = r.BytesReceived;
            Total = r.TotalBytes ?? 0;
            // The request's own flags outlive its place in the service's list.
            Outcome = r.Error is not null ? Outcome.Failed
                : r.IsDone ? Outcome.Arrived
                : r.IsReleased ? Outcome.Cancelled
                : Outcome.Pending;
            if (Outcome != Outcome.Pending) _request = null;
        }

        public Entry Copy() => new(File, _request) { Outcome = Outcome, Bytes = Bytes, Total = Total };
    }
}
