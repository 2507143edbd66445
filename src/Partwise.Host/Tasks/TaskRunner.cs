using System.Collections;
using Partwise.Host.Scene;

namespace Partwise.Host.Tasks;

/// <summary>Something a task can wait on: the runner steps the task again once it is done.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>
/// Steps resumable tasks (C# iterator methods) once per frame on behalf of behaviours.
/// After a step whose current value is an <see cref="IWaitable"/>, the next step comes on the
/// first frame on which it is done; after any other value (or nothing), on the next frame.
/// A task ends when a step returns false or raises; a task of a destroyed behaviour or a
/// replaced scene is disposed, which runs the finally blocks of a suspended iterator.
/// </summary>
public sealed class TaskRunner
{
    private readonly World _world;
    private readonly List<Entry> _tasks = [];
    private readonly List<Entry> _stepping = [];
    // Each behaviour's running tasks, so destroying one costs its own tasks, not all of them.
    private readonly Dictionary<Behaviour, List<Entry>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private int _running;

    internal TaskRunner(World world) => _world = world;

    /// <summary>Tasks that have not ended.</summary>
    public int Count => _running;

    /// <summary>Tasks suspended on something that is not done yet.</summary>
    public int Waiting => _tasks.Count(t => !t.Ended && t.Wait is { IsDone: false });

    /// <summary>Raised for every task handed over, before its first step; lets checks reach the tasks behaviours make.</summary>
    internal event Action<Behaviour, IEnumerator>? Started;

    internal void Start(Behaviour owner, IEnumerator task)
    {
        var entry = new Entry(owner, task);
        _tasks.Add(entry);
        if (!_byOwner.TryGetValue(owner, out var owned)) _byOwner[owner] = owned = [];
        owned.Add(entry);
        _running++;
        Started?.Invoke(owner, task);
    }

    internal void StepAll()
    {
        _stepping.Clear();
        _stepping.AddRange(_tasks);
        foreach (var entry in _stepping)
        {
            if (entry.Ended) continue;
            if (entry.Wait is { IsDone: false }) continue;
            bool again = false;
            bool ok = _world.Guard(entry.Owner, "task step", () => again = entry.Task.MoveNext());
            if (!ok || !again)
            {
                End(entry, dispose: false);
                continue;
            }
            entry.Wait = entry.Task.Current as IWaitable;
        }
        _tasks.RemoveAll(e => e.Ended);
        _stepping.Clear();
    }

    /// <summary>Drops the tasks of a behaviour, disposing each; the runner forgets them at its next step.</summary>
    internal void DropOwnedBy(Behaviour owner)
    {
        if (!_byOwner.Remove(owner, out var owned)) return;
        foreach (var entry in owned)
            if (!entry.Ended) End(entry, dispose: true);
    }

    internal void DropAll()
    {
        foreach (var entry in _tasks)
            if (!entry.Ended) End(entry, dispose: true);
        _tasks.Clear();
        _byOwner.Clear();
        _running = 0;
    }

    private void End(Entry entry, bool dispose)
    {
        entry.Ended = true;
        _running--;
        if (_byOwner.TryGetValue(entry.Owner, out var owned))
        {
            owned.Remove(entry);
            if (owned.Count == 0) _byOwner.Remove(entry.Owner);
        }
        if (dispose && entry.Task is IDisposable d) _world.Guard(entry.Owner, "task dispose", d.Dispose);
    }

    private sealed class Entry(Behaviour owner, IEnumerator task)
    {
        public Behaviour Owner { get; } = owner;
        public IEnumerator Task { get; } = task;
        public IWaitable? Wait { get; set; }
        public bool Ended { get; set; }
    }
}
