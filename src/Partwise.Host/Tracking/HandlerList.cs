using Partwise.Host.Scene;

namespace Partwise.Host.Tracking;

/// <summary>
/// The handlers of one event. Handlers compare as delegates do: the same receiver and the same
/// operation are equal, so a newly built handler unregisters an earlier one.
/// </summary>
internal sealed class HandlerList<T>
{
    private readonly List<Action<T>> _handlers = [];

    public int Count => _handlers.Count;

    public void Add(Action<T> handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void Remove(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Remove(handler);
    }

    /// <summary>Calls each handler inside the host's failure boundary; one that fails does not stop the rest.</summary>
    public void Call(World world, T value)
    {
        foreach (var handler in _handlers.ToArray())
        {
            if (!_handlers.Contains(handler)) continue; // unregistered by an earlier handler of this call
            if (handler.Target is Component { IsAlive: false }) continue;
            Call(world, handler, value);
        }
    }

    public static void Call(World world, Action<T> handler, T value) =>
        world.Guard(handler.Target as Component, handler.Method.Name, () => handler(value));
}
