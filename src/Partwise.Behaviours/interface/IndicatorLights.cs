using Partwise.Host.Scene;

namespace Partwise.Behaviours.Interface;

/// <summary>
/// Red and blue indicator lights: a light is on while its object is shown. Each light has a
/// switch-on and a switch-off operation; lights are independent of one another.
/// </summary>
public static class Lights
{
    /// <summary>A numbered light: <c>fos_3</c> switched by <c>Open_3_Panel</c> and <c>OnButton_3_Released</c>.</summary>
    public static PairRow Numbered(string number) =>
        new($"Open_{number}_Panel", $"OnButton_{number}_Released", $"fos_{number}", $"fos {number} anapse", $"fos {number} esvise");

    /// <summary>The unnumbered light of a class, switched by <c>OpenPanel</c> and <c>OnButtonReleased</c>.</summary>
    public static PairRow Unnumbered(string slot) => new("OpenPanel", "OnButtonReleased", slot, "fos anapse", "fos esvise");

    internal static IEnumerable<PairRow> ThreeToEight => Enumerable.Range(3, 6).Select(n => Numbered(n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}

/// <summary>The operations that the red and the blue sets share: the unnumbered light and lights 3 to 8.</summary>
public abstract class LightSet(SwitchTable table) : PanelSwitcher(table)
{
    public void OpenPanel() => Play();
    public void OnButtonReleased() => Play();
    public void Open_3_Panel() => Play();
    public void OnButton_3_Released() => Play();
    public void Open_4_Panel() => Play();
    public void OnButton_4_Released() => Play();
    public void Open_5_Panel() => Play();
    public void OnButton_5_Released() => Play();
    public void Open_6_Panel() => Play();
    public void OnButton_6_Released() => Play();
    public void Open_7_Panel() => Play();
    public void OnButton_7_Released() => Play();
    public void Open_8_Panel() => Play();
    public void OnButton_8_Released() => Play();
}

/// <summary>The eight red lights; <c>FOS_1_kokkino</c> and <c>FOS_1b_kokkino</c> are alike.</summary>
public abstract class RedLightSet() : LightSet(Table)
{
    public SceneObject fos_1 = null!, fos = null!, fos_3 = null!, fos_4 = null!, fos_5 = null!, fos_6 = null!, fos_7 = null!, fos_8 = null!;

    private static readonly SwitchTable Table = SwitchTable.For<RedLightSet>(PairRows.Script(
        [Lights.Numbered("1"), Lights.Unnumbered("fos"), .. Lights.ThreeToEight]));

    public void Open_1_Panel() => Play();
    public void OnButton_1_Released() => Play();
}

/// <summary>The ten blue lights; <c>FOS_1_mple</c> and <c>FOS_1b_mple</c> are alike.</summary>
public abstract class BlueLightSet() : LightSet(Table)
{
    public SceneObject fos_mple = null!, fos_1_2 = null!, fos_1_3 = null!, fos_1_4 = null!, fos_3 = null!, fos_4 = null!, fos_5 = null!,
        fos_6 = null!, fos_7 = null!, fos_8 = null!;

    private static readonly SwitchTable Table = SwitchTable.For<BlueLightSet>(PairRows.Script(
        [Lights.Unnumbered("fos_mple"), Lights.Numbered("1_2"), Lights.Numbered("1_3"), Lights.Numbered("1_4"), .. Lights.ThreeToEight]));

    public void Open_1_2_Panel() => Play();
    public void OnButton_1_2_Released() => Play();
    public void Open_1_3_Panel() => Play();
    public void OnButton_1_3_Released() => Play();
    public void Open_1_4_Panel() => Play();
    public void OnButton_1_4_Released() => Play();
}

public sealed class FOS_1_kokkino : RedLightSet;

public sealed class FOS_1b_kokkino : RedLightSet;

public sealed class FOS_1_mple : BlueLightSet;

public sealed class FOS_1b_mple : BlueLightSet;

public sealed class FOS_3_kokkino() : OpenCloseSwitcher(Table)
{
    public SceneObject fos = null!;

    private static readonly SwitchTable Table = SwitchTable.For<FOS_3_kokkino>(PairRows.Script([Lights.Unnumbered("fos")]));
}

public sealed class FOS_3_mple() : OpenCloseSwitcher(Table)
{
    public SceneObject fos_mple = null!;

    private static readonly SwitchTable Table = SwitchTable.For<FOS_3_mple>(PairRows.Script([Lights.Unnumbered("fos_mple")]));
}
