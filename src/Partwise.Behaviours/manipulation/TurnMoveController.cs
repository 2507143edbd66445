namespace Partwise.Behaviours.Manipulation;

/// <summary>
/// A button controller that also turns and moves its model: the turn and flat move steps with
/// their hold operations, scene change and the log-only button. Turning is named
/// <c>Rotation…</c> for the step and hold start and <c>Rotate…Off</c> for the hold end.
/// </summary>
public abstract class TurnMoveController : ModelController
{
    private protected TurnMoveController(string scaleTag, string moveTag, int holdCount)
        : base(scaleTag, moveTag, holdCount) { }

    public void RotationRightButton() => Step(Hold.RotateRight);
    public void RotationLeftButton() => Step(Hold.RotateLeft);
    public void PositionUpButton() => Step(Hold.PositionUp);
    public void PositionDownButton() => Step(Hold.PositionDown);
    public void PositionLeftButton() => Step(Hold.PositionLeft);
    public void PositionRightButton() => Step(Hold.PositionRight);

    public void RotationRightButtonRepeat() => StartHold(Hold.RotateRight);
    public void RotationLeftButtonRepeat() => StartHold(Hold.RotateLeft);
    public void PositionUpButtonRepeat() => StartHold(Hold.PositionUp);
    public void PositionDownButtonRepeat() => StartHold(Hold.PositionDown);
    public void PositionLeftButtonRepeat() => StartHold(Hold.PositionLeft);
    public void PositionRightButtonRepeat() => StartHold(Hold.PositionRight);

    public void RotateRightButtonOff() => EndHold(Hold.RotateRight);
    public void RotateLeftButtonOff() => EndHold(Hold.RotateLeft);
    public void PositionUpButtonOff() => EndHold(Hold.PositionUp);
    public void PositionDownButtonOff() => EndHold(Hold.PositionDown);
    public void PositionLeftButtonOff() => EndHold(Hold.PositionLeft);
    public void PositionRightButtonOff() => EndHold(Hold.PositionRight);

    public void ChangeScene(string a) => Host.ChangeScene(a);

    public void AnyButton() => Host.Log.Info("Any");
}
