using Partwise.Host.Scene;
using Partwise.Host.Widgets;
using static Partwise.Behaviours.Interface.Step;

namespace Partwise.Behaviours.Interface;

/// <summary>Shows and hides the settings panel.</summary>
public sealed class emfanisi_koumpion_rythmiseon() : OpenCloseSwitcher(Table)
{
    public SceneObject panel_rythm = null!;

    private static readonly SwitchTable Table = SwitchTable.For<emfanisi_koumpion_rythmiseon>(new()
    {
        [SwitchScript.FirstFrame] = [Hide("panel_rythm")],
        [nameof(OpenPanel)] = [Show("panel_rythm"), Log("Button pressed")],
        [nameof(OnButtonReleased)] = [Hide("panel_rythm"), Log("Button released")],
    });
}

/// <summary>
/// Switches the settings panel against the sound button, and the stopwatch and trainer buttons
/// each between their open and close button. Only flags change: nothing plays sound, touches the
/// stopwatch's count or runs the trainer.
/// </summary>
public sealed class koumpia_hxou_emfanisi_apengopoisi() : PanelSwitcher(Table)
{
    public SceneObject panel_rythm = null!, hxos = null!, Stopwatch_close = null!, Stopwatch_open = null!, ekpaideytis_close = null!,
        ekpaideytis_open = null!;

    private static readonly SwitchTable Table = SwitchTable.For<koumpia_hxou_emfanisi_apengopoisi>(new()
    {
        [SwitchScript.FirstFrame] =
        [
            Hide("panel_rythm"), Show("hxos"), Show("Stopwatch_close"), Hide("Stopwatch_open"), Hide("ekpaideytis_close"), Show("ekpaideytis_open"),
        ],
        [nameof(OpenPanel_kleisimo_hxou)] = [Show("panel_rythm"), Hide("hxos"), Log("Button pressed")],
        [nameof(OnButtonReleased_energ_hxos)] = [Hide("panel_rythm"), Show("hxos"), Log("Button energopoithike hxos")],
        [nameof(kleise_xronometro)] = [Hide("Stopwatch_close"), Show("Stopwatch_open")],
        [nameof(anoikse_xronometro)] = [Show("Stopwatch_close"), Hide("Stopwatch_open")],
        [nameof(kleise_ekpaideyti)] = [Hide("ekpaideytis_close"), Show("ekpaideytis_open")],
        [nameof(anoikse_ekpaideyti)] = [Show("ekpaideytis_close"), Hide("ekpaideytis_open")],
    });

    public void OpenPanel_kleisimo_hxou() => Play();
    public void OnButtonReleased_energ_hxos() => Play();
    public void kleise_xronometro() => Play();
    public void anoikse_xronometro() => Play();
    public void kleise_ekpaideyti() => Play();
    public void anoikse_ekpaideyti() => Play();
}

/// <summary>Logs each click of the assembly button, through a listener added on the first frame.</summary>
public sealed class LevelLoader : Behaviour
{
    public Button Sinarmologisi_Button = null!;

    // An empty slot fails here, before a listener is added, so clicks are never logged.
    protected override void OnFirstFrame() => Sinarmologisi_Button.OnClick.AddListener(TaskOnClick);

    private void TaskOnClick() => Host.Log.Info("You have clicked the button!");
}
