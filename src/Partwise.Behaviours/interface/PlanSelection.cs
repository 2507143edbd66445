using Partwise.Host.Scene;
using static Partwise.Behaviours.Interface.Step;

namespace Partwise.Behaviours.Interface;

/// <summary>The slot names of one plan-selection view and the texts of its operations.</summary>
/// <param name="PressPageOrder">The order in which the first frame and the press assign the step pages.</param>
/// <param name="ShownPage">The step page that the press shows.</param>
public sealed record PlanView(
    string[] PlanButtons, string[] PressPageOrder, string ShownPage, string Previous, string Next, string[] Items, string Back,
    string PressOperation, string CloseOperation, string PressLog);

/// <summary>
/// A plan-selection view: choosing a plan hides the plan buttons and items and shows its step
/// page with the previous, next and back buttons; closing restores the selection view.
/// </summary>
public abstract class PlanSelection(SwitchTable table) : PanelSwitcher(table)
{
    private static readonly string[] PagesInNumberOrder = ["vimata_1", "vimata_2", "vimata_3"];

    private protected static SwitchTable For<T>(PlanView v) where T : PlanSelection => SwitchTable.For<T>(new()
    {
        [SwitchScript.FirstFrame] =
        [
            .. ShowAll(v.PlanButtons), .. HideAll(v.PressPageOrder), Hide(v.Previous), Hide(v.Next),
            .. ShowAll(v.Items), Hide(v.Back),
        ],
        [v.PressOperation] =
        [
            .. HideAll(v.PlanButtons), .. v.PressPageOrder.Select(p => Set(p, p == v.ShownPage)), Show(v.Previous), Show(v.Next),
            Log(v.PressLog),
            .. HideAll(v.Items), Show(v.Back),
        ],
        [v.CloseOperation] =
        [
            .. ShowAll(v.PlanButtons), .. HideAll(PagesInNumberOrder), Hide(v.Previous), Hide(v.Next),
            Log("Button released"),
            .. ShowAll(v.Items), Hide(v.Back),
        ],
    });

    private protected static string[] Numbered(string prefix, int count) => [.. Enumerable.Range(1, count).Select(i => $"{prefix}{i}")];
}

/// <summary>The views that open the first step page.</summary>
public abstract class FirstPlanSelection(SwitchTable table) : PlanSelection(table)
{
    public SceneObject button_sxediou = null!, vimata_1 = null!, vimata_2 = null!, vimata_3 = null!, button_n_meion_1 = null!,
        button_n_sin_1 = null!, button_sxediou_2 = null!, button_sxediou_3 = null!;

    public void sxedio_1_Pressed() => Play();

    public void kleisimo_1_sxedio() => Play();

    private protected static SwitchTable For<T>(int items) where T : FirstPlanSelection => For<T>(new PlanView(
        ["button_sxediou", "button_sxediou_2", "button_sxediou_3"], ["vimata_1", "vimata_2", "vimata_3"], "vimata_1",
        "button_n_meion_1", "button_n_sin_1", Numbered("sx_", items), "piso",
        nameof(sxedio_1_Pressed), nameof(kleisimo_1_sxedio), "Button pressed"));
}

public sealed class epilogi_sxediou() : FirstPlanSelection(Table)
{
    public SceneObject sx_1 = null!, sx_2 = null!, sx_3 = null!, sx_4 = null!, sx_5 = null!, sx_6 = null!;
    public SceneObject piso = null!;

    private static readonly SwitchTable Table = For<epilogi_sxediou>(items: 6);
}

public sealed class epilogi_1ou_sxediou() : FirstPlanSelection(Table)
{
    public SceneObject sx_1 = null!, sx_2 = null!, sx_3 = null!, sx_4 = null!, sx_5 = null!, sx_6 = null!, sx_7 = null!,
        sx_8 = null!, sx_9 = null!, sx_10 = null!, sx_11 = null!, sx_12 = null!, sx_13 = null!;
    public SceneObject piso = null!;

    private static readonly SwitchTable Table = For<epilogi_1ou_sxediou>(items: 13);
}

/// <summary>The view that opens the second step page; it assigns <c>vimata_2</c> before <c>vimata_1</c> except when closing.</summary>
public sealed class epilogi_sxediou_2() : PlanSelection(Table)
{
    public SceneObject button_sxediou2 = null!, vimata_1 = null!, vimata_2 = null!, vimata_3 = null!, button2_n_meion_1 = null!,
        button_n_sin_1 = null!, button2_sxediou_2 = null!, button2_sxediou_3 = null!;
    public SceneObject sx2_1 = null!, sx2_2 = null!, sx2_3 = null!, sx2_4 = null!, sx2_5 = null!, sx2_6 = null!, sx2_7 = null!,
        sx2_8 = null!, sx2_9 = null!, sx2_10 = null!, sx2_11 = null!;
    public SceneObject piso = null!;

    public void sxedio_2_Pressed() => Play();

    public void kleisimo_2_sxedio() => Play();

    private static readonly SwitchTable Table = For<epilogi_sxediou_2>(new PlanView(
        ["button_sxediou2", "button2_sxediou_2", "button2_sxediou_3"], ["vimata_2", "vimata_1", "vimata_3"], "vimata_2",
        "button2_n_meion_1", "button_n_sin_1", Numbered("sx2_", 11), "piso",
        nameof(sxedio_2_Pressed), nameof(kleisimo_2_sxedio), "Button 2  pressed"));
}
