using System.Runtime.CompilerServices;
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Interface;

/// <summary>
/// The one body of every interface behaviour that shows and hides slotted objects. Each
/// operation is a fixed, ordered list of steps from the class's <see cref="SwitchTable"/>: it
/// never reads a flag, so repeating it gives the same flags and repeats its log lines. An empty
/// slot ends the call at that step: what came before stays, later steps and log lines do not happen.
/// </summary>
public abstract class PanelSwitcher : Behaviour
{
    // A property, not a field: the table is the class's constant, not the behaviour's state,
    // so it stays out of stored fields and dumps.
    private SwitchTable Table { get; }

    private protected PanelSwitcher(SwitchTable table)
    {
        if (!table.Type.IsAssignableFrom(GetType()))
            throw new InvalidOperationException($"{GetType().Name} was given the switch table of {table.Type.Name}");
        Table = table;
    }

    /// <summary>The first-frame hook applies the initial table.</summary>
    protected sealed override void OnFirstFrame() => Play(SwitchScript.FirstFrame);

    /// <summary>Runs the steps of the calling operation (or of the named one).</summary>
    protected void Play([CallerMemberName] string operation = "")
    {
        foreach (var (step, field) in Table[operation])
        {
            if (field is null)
            {
                Host.Log.Info(step.Text!);
                continue;
            }
            var target = (SceneObject?)field.GetValue(this)
                ?? throw new NullReferenceException($"the slot '{field.Name}' is empty");
            target.SetActive(step.Shown);
        }
    }
}

/// <summary>A switcher with the pair of operations most controls call: open and its undo on release.</summary>
public abstract class OpenCloseSwitcher : PanelSwitcher
{
    private protected OpenCloseSwitcher(SwitchTable table) : base(table) { }

    public void OpenPanel() => Play();

    public void OnButtonReleased() => Play();
}
