using Partwise.Host.Scene;

namespace Partwise.Behaviours.Manipulation;

/// <summary>
/// A button controller without raise and lower whose scale steps act on the object tagged
/// "Model_4" while its turns and moves act on "Model", with a panel hidden on the first frame
/// and shown and hidden by two operations.
/// </summary>
public abstract class PanelTransformController() : TurnMoveController("Model_4", "Model", holdCount: 8)
{
    public SceneObject Panel = null!;

    private bool repeatScaleUp;
    private bool repeatScaleDown;
    private bool repeatRotateLeft;
    private bool repeatRotateRight;
    private bool repeatPositionUp;
    private bool repeatPositionDown;
    private bool repeatPositionLeft;
    private bool repeatPositionRight;

    protected override void OnFirstFrame() => Panel.SetActive(false);

    public void OpenPanel()
    {
        Panel.SetActive(true);
        Host.Log.Info("Button pressed");
    }

    public void OnButtonReleased()
    {
        Panel.SetActive(false);
        Host.Log.Info("Button released");
    }

    private protected override ref bool Flag(Hold hold)
    {
        switch (hold)
        {
            case Hold.ScaleUp: return ref repeatScaleUp;
            case Hold.ScaleDown: return ref repeatScaleDown;
            case Hold.RotateLeft: return ref repeatRotateLeft;
            case Hold.RotateRight: return ref repeatRotateRight;
            case Hold.PositionUp: return ref repeatPositionUp;
            case Hold.PositionDown: return ref repeatPositionDown;
            case Hold.PositionLeft: return ref repeatPositionLeft;
            case Hold.PositionRight: return ref repeatPositionRight;
            default: throw new ArgumentOutOfRangeException(nameof(hold), hold, "this controller has no such movement");
        }
    }
}

/// <summary>The panel controller under the name the assembly screens use.</summary>
public sealed class control_1_ant : PanelTransformController;

/// <summary>The same panel controller under the name the interface screens use.</summary>
public sealed class UserInterfaceButtons : PanelTransformController;
