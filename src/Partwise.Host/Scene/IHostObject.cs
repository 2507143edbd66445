namespace Partwise.Host.Scene;

/// <summary>
/// Something the host owns that can stop being alive while references to it remain
/// (a destroyed scene object, a released request, an unloaded package).
/// </summary>
public interface IHostObject
{
    /// <summary>False once the host has destroyed, released or unloaded the object.</summary>
    bool IsAlive { get; }
}

/// <summary>
/// Raised when code uses a scene object or component that has been destroyed.
/// It is a null-reference failure, like using an empty slot.
/// </summary>
public sealed class MissingObjectException(string what)
    : NullReferenceException($"the {what} has been destroyed but is still referenced");
