/*
 * Gives ModelController's shared step and hold logic its storage: one flag per movement, handed
 * out by reference through Flag. Buttons either run one step at once or set a flag that the
 * per-frame pass repeats until the matching Off operation clears it. The hold count of 10 makes
 * that pass cover the whole Hold enum, including raise and lower.
 */
namespace Partwise.Behaviours.Manipulation;

/// <summary>
/// Scales, turns and moves (also raises and lowers) the model carrying one tag, by steps and by
/// held buttons. <c>control_1</c> to <c>control_8</c> differ only in that tag.
/// </summary>
public abstract class ButtonTransformController(string modelTag) : TurnMoveController(modelTag, modelTag, holdCount: 10)
{
    private bool repeatScaleUp;
    private bool repeatScaleDown;
    private bool repeatRotateLeft;
    private bool repeatRotateRight;
    private bool repeatPositionUp;
    private bool repeatPositionDown;
    private bool repeatPositionLeft;
    private bool repeatPositionRight;
    private bool repeatPosZup;
    private bool repeatPosZdown;

    /// <summary>
    /// Moves along the model's own Y axis despite the name: speed 5 and a frame time of 0.02 give
    /// 0.1 per step.
    /// </summary>
    public void PosZupButton() => Step(Hold.PosZup);
    public void PosZdownButton() => Step(Hold.PosZdown);
    public void PosZupButtonRepeat() => StartHold(Hold.PosZup);
    public void PosZdownButtonRepeat() => StartHold(Hold.PosZdown);
    public void PosZupButtonOff() => EndHold(Hold.PosZup);
    public void PosZdownButtonOff() => EndHold(Hold.PosZdown);

    /// <summary>
    /// Returns the field itself, not a copy, because StartHold and EndHold write through the
    /// reference.
    /// </summary>
    private protected override ref bool Flag(Hold hold)
    {
        switch (hold)
        {
            case Hold.ScaleUp: return ref repeatScaleUp;
            case Hold.ScaleDown: return ref repeatScaleDown;
            // Matched by name, since Hold puts RotateRight before RotateLeft while the fields are
            // declared the other way round.
            case Hold.RotateLeft: return ref repeatRotateLeft;
            case Hold.RotateRight: return ref repeatRotateRight;
            case Hold.PositionUp: return ref repeatPositionUp;
            case Hold.PositionDown: return ref repeatPositionDown;
            case Hold.PositionLeft: return ref repeatPositionLeft;
            case Hold.PositionRight: return ref repeatPositionRight;
            case Hold.PosZup: return ref repeatPosZup;
            case Hold.PosZdown: return ref repeatPosZdown;
            default: throw new ArgumentOutOfRangeException(nameof(hold), hold, "this controller has no such movement");
        }
    }
}
