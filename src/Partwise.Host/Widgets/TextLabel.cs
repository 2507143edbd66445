using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A user-interface text label: Greek and Latin text, wrapped to its rectangle.</summary>
public sealed class TextLabel : Widget
{
    private string _text = "";

    public TextLabel() => BlocksPointer = false;

    /// <summary>The text shown.</summary>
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

    /// <summary>Font size in canvas pixels.</summary>
    [Stored("size")] public float Size { get; set; } = 24f;

    [Stored("colour")] public Rgba Colour { get; set; } = Rgba.White;

    [Stored("align")] public TextAlign Align { get; set; } = TextAlign.Left;

    /// <summary>
    /// The language the text is written in, when it is one of a pair of labels (a title and its
    /// translation): hidden while the interface shows the other language alone. Both: always shown.
    /// </summary>
    [Stored("language")] public Language Language { get; set; } = Language.Both;

    /// <summary>Break lines at blanks to fit the width.</summary>
    [Stored("wrap")] public bool Wrap { get; set; } = true;

    /// <summary>Counts real changes of the text, so the window measures it once per change.</summary>
    public int Version { get; private set; }
}
