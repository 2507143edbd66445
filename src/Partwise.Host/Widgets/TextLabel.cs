using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>A user-interface text label.</summary>
public sealed class TextLabel : Component
{
    private string _text = "";

    /// <summary>The text shown; Greek and Latin alike.</summary>
    [Stored("text")]
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            Version++;
        }
    }

    /// <summary>Counts real changes of the text, so the window measures it once per change.</summary>
    public int Version { get; private set; }
}
