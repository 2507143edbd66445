using Partwise.Host.Scene;
using Partwise.Host.Tracking;
using Partwise.Host.Widgets;

namespace Partwise.Behaviours.Recognition;

/// <summary>The texts and log lines of the virtual-button info panels.</summary>
public static class VirtualButtonTexts
{
    /// <summary>"This object is ... is used for etc. !"</summary>
    public const string Pressed = "Αυτό το αντικείμενο είναι....χρησιμοποιείται κτλ !";
    public const string Released = "Virtual Button Released !";
    public const string PressedLog = "Button pressed";
    public const string ReleasedLog = "Button released";
}

/// <summary>
/// Shows an information panel while a virtual button on the target is pressed and hides it when
/// the button is released. The button's object is found by its exact name on the first frame.
/// </summary>
public abstract class VirtualButtonPanel(string buttonObjectName) : Behaviour
{
    private SceneObject vbBtnObj = null!;

    /// <summary>The panel's label that receives the information text.</summary>
    public TextLabel textObj = null!;

    /// <summary>The information panel.</summary>
    public SceneObject panel = null!;

    protected override void OnFirstFrame()
    {
        vbBtnObj = Host.Find(buttonObjectName)!;
        vbBtnObj.GetComponent<VirtualButton>()!.RegisterPressed(OnButtonPressed);
        vbBtnObj.GetComponent<VirtualButton>()!.RegisterReleased(OnButtonReleased);
        panel.SetActive(false);
    }

    public void OnButtonPressed(VirtualButton vb)
    {
        panel.SetActive(true);
        textObj.Text = VirtualButtonTexts.Pressed;
        Host.Log.Info(VirtualButtonTexts.PressedLog);
    }

    public void OnButtonReleased(VirtualButton vb)
    {
        textObj.Text = VirtualButtonTexts.Released;
        panel.SetActive(false);
        Host.Log.Info(VirtualButtonTexts.ReleasedLog);
    }
}
