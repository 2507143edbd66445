using System.Globalization;
using System.Text;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host.Records;

/// <summary>
/// Asks who is training: while shown it takes what is typed (Backspace removes a letter, Enter
/// keeps the name) and shows it in its text label with a caret. The name is kept for the records
/// when Enter is pressed and when the field goes (its scene is left, Start pressed); the program
/// remembers it in the user's settings. It starts with the name the run was given.
/// </summary>
[RequiresComponent(typeof(TextLabel))]
public sealed class TraineeField : Component
{
    /// <summary>The default text: {name} is the name typed so far, or the placeholder.</summary>
    public const string DefaultText = "Εκπαιδευόμενος / Trainee: {name}";

    public const string DefaultPlaceholder = "γράψτε όνομα / type a name";

    private readonly StringBuilder _name = new();
    private World? _world;
    private int _maxLength = 60;
    private string _shown = "";

    /// <summary>The label's text, with {name} filled in.</summary>
    [Stored("text")] public string Text { get; set; } = DefaultText;

    /// <summary>What {name} shows before anything is typed.</summary>
    [Stored("placeholder")] public string Placeholder { get; set; } = DefaultPlaceholder;

    /// <summary>The longest name taken, 1 to 200 characters (default 60).</summary>
    [Stored("maxLength")]
    public int MaxLength
    {
        get => _maxLength;
        set => _maxLength = value is >= 1 and <= 200 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), string.Create(CultureInfo.InvariantCulture, $"a trainee's name is 1 to 200 characters long, not {value}"));
    }

    /// <summary>The name as typed so far.</summary>
    public string Name => _name.ToString();

    internal bool IsShown => IsAlive && SceneObject.ActiveInHierarchy;

    internal override void OnAddedToWorld(World world)
    {
        _world = world;
        _name.Clear();
        if (world.Records.Trainee != RecordsOptions.Anonymous) _name.Append(world.Records.Trainee);
        world.Records.Add(this);
        Show();
    }

    internal override void OnRemovedFromWorld(World world)
    {
        world.Records.Remove(this);
        _world = null;
    }

    private protected override void AfterClone()
    {
        _world = null;
        _shown = "";
    }

    /// <summary>Takes one frame's typing; answers whether Enter was pressed.</summary>
    internal bool Take(string typed)
    {
        if (typed.Length == 0) return false;
        bool enter = false;
        var runes = typed.EnumerateRunes();
        foreach (var rune in runes)
        {
            if (rune.Value == '\n' || rune.Value == '\r') enter = true;
            else if (rune.Value == '\b') RemoveLast();
            else if (!Rune.IsControl(rune) && rune.Utf16SequenceLength + _name.Length <= MaxLength && !(rune.Value == ' ' && _name.Length == 0))
                _name.Append(rune.ToString());
        }
        Show();
        return enter;
    }

    private void RemoveLast()
    {
        if (_name.Length == 0) return;
        int cut = _name.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(_name[cut]) && char.IsHighSurrogate(_name[cut - 1])) cut--;
        _name.Length = cut;
    }

    private void Show()
    {
        string text = Text.Replace("{name}", (_name.Length > 0 ? _name.ToString() : Placeholder) + "_", StringComparison.Ordinal);
        if (text == _shown) return;
        _shown = text;
        if (SceneObject.GetComponent<TextLabel>() is { } label) label.Text = text;
    }
}
