using System.Numerics;
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Manipulation;

/// <summary>
/// The shared body of the button controllers: scale, turn and move steps on a model found by
/// its tag at every step, hold-to-repeat flags that the per-frame hook runs, and the plain buttons.
/// A family declares its own hold flags (their names and order are stored with the scene) and
/// hands them out through <see cref="Flag"/>; the public operations are one line each.
/// </summary>
public abstract class ModelController : Behaviour
{
    /// <summary>
    /// The least and the most a scale step leaves of the scale the model was attached with (or of
    /// 1 for a model never attached), in each component: a held "smaller" stops before the model
    /// vanishes or turns inside out, a held "larger" before it fills the desk. The rates stay.
    /// </summary>
    public const float MinScaleFactor = 0.2f, MaxScaleFactor = 5f;

    public float scalingSpeed = 0.03f;
    public float rotationSpeed = 70f;
    public float translationSpeed = 5f;

    /// <summary>The held movements, in the order the per-frame hook runs them.</summary>
    private protected enum Hold { ScaleUp, ScaleDown, RotateRight, RotateLeft, PositionUp, PositionDown, PositionLeft, PositionRight, PosZup, PosZdown }

    private enum Kind { Scale, Turn, Move }

    /// <summary>What each movement does, indexed by <see cref="Hold"/>: a sign for scale and turn, a direction for moves.</summary>
    private static readonly (Kind Kind, Vector3 Amount, string? HoldLine)[] Movements =
    [
        (Kind.Scale, Vector3.One, "Up"),
        (Kind.Scale, -Vector3.One, "Down"),
        (Kind.Turn, new(0, -1, 0), null),
        (Kind.Turn, new(0, 1, 0), null),
        (Kind.Move, new(0, 0, -1), null),
        (Kind.Move, new(0, 0, 1), null),
        (Kind.Move, new(1, 0, 0), null),
        (Kind.Move, new(-1, 0, 0), null),
        (Kind.Move, new(0, 1, 0), null),
        (Kind.Move, new(0, -1, 0), null),
    ];

    /// <param name="scaleTag">The tag of the model the scale steps change.</param>
    /// <param name="moveTag">The tag of the model the turn and move steps change.</param>
    /// <param name="holdCount">How many movements of <see cref="Hold"/>, from the first, the family holds.</param>
    private protected ModelController(string scaleTag, string moveTag, int holdCount)
    {
        ScaleTag = scaleTag;
        MoveTag = moveTag;
        HoldCount = holdCount;
    }

    private protected string ScaleTag { get; }
    private protected string MoveTag { get; }
    private int HoldCount { get; }

    /// <summary>How many hold flags are set; only <see cref="StartHold"/> and <see cref="EndHold"/> change them.</summary>
    private int _held;

    /// <summary>The family's hold flag of a movement.</summary>
    private protected abstract ref bool Flag(Hold hold);

    public void ScaleUpButton() => Step(Hold.ScaleUp);
    public void ScaleDownButton() => Step(Hold.ScaleDown);
    public void ScaleUpButtonRepeat() => StartHold(Hold.ScaleUp);
    public void ScaleDownButtonRepeat() => StartHold(Hold.ScaleDown);
    public void ScaleUpButtonOff() => EndHold(Hold.ScaleUp);
    public void ScaleDownButtonOff() => EndHold(Hold.ScaleDown);

    public void CloseAppButton() => Host.Quit();

    /// <summary>Runs one step for each set flag, in movement order. A failing step ends the frame's pass.</summary>
    protected override void OnFrame()
    {
        // Most frames hold nothing: one read instead of a call per flag.
        if (_held == 0) return;
        for (int i = 0; i < HoldCount; i++)
            if (Flag((Hold)i)) Step((Hold)i);
    }

    /// <summary>One step on the model, searched by tag now; only the scale is bounded.</summary>
    private protected void Step(Hold hold)
    {
        var (kind, amount, _) = Movements[(int)hold];
        switch (kind)
        {
            case Kind.Scale:
                var scaled = Model(ScaleTag);
                scaled.LocalScale = Limited(scaled, scaled.LocalScale + amount * scalingSpeed);
                break;
            case Kind.Turn:
                Model(MoveTag).Rotate(amount * (rotationSpeed * Host.DeltaTime), Space.Self);
                break;
            default:
                Model(MoveTag).Translate(amount * (translationSpeed * Host.DeltaTime), Space.Self);
                break;
        }
    }

    /// <summary>
    /// The scale a step gives, stopped at the limits around the attached scale; a component already
    /// past a limit (the scene data set it so) is not pulled back, only kept from going farther.
    /// </summary>
    private static Vector3 Limited(Transform model, Vector3 next)
    {
        Vector3 now = model.LocalScale, home = model.AttachedPose?.Scale ?? Vector3.One;
        for (int i = 0; i < 3; i++)
        {
            float size = MathF.Abs(home[i]), sign = home[i] < 0 ? -1f : 1f;
            float magnitude = next[i] * sign, current = now[i] * sign;
            magnitude = magnitude > current
                ? MathF.Min(magnitude, MathF.Max(current, size * MaxScaleFactor))
                : MathF.Max(magnitude, MathF.Min(current, size * MinScaleFactor));
            next[i] = magnitude * sign;
        }
        return next;
    }

    private protected void StartHold(Hold hold)
    {
        ref bool flag = ref Flag(hold);
        if (!flag) _held++;
        flag = true;
        if (Movements[(int)hold].HoldLine is { } line) Host.Log.Info(line);
    }

    private protected void EndHold(Hold hold)
    {
        ref bool flag = ref Flag(hold);
        if (flag) _held--;
        flag = false;
        Host.Log.Info("Off");
    }

    private Transform Model(string tag) =>
        Host.FindWithTag(tag)?.Transform ?? throw new NullReferenceException($"no active object is tagged '{tag}'");
}
