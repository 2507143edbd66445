namespace Partwise.Host.Input;

/// <summary>Keyboard keys that named input buttons can be mapped to; the window reports them.</summary>
public enum InputKey
{
    Space,
    LeftControl,
}
