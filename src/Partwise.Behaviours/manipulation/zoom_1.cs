namespace Partwise.Behaviours.Manipulation;

/// <summary>Scales the object tagged "Model" by steps and held buttons; it neither turns nor moves.</summary>
public sealed class zoom_1() : ModelController("Model", "Model", holdCount: 2)
{
    private bool repeatScaleUp;
    private bool repeatScaleDown;

    private protected override ref bool Flag(Hold hold)
    {
        switch (hold)
        {
            case Hold.ScaleUp: return ref repeatScaleUp;
            case Hold.ScaleDown: return ref repeatScaleDown;
            default: throw new ArgumentOutOfRangeException(nameof(hold), hold, "zoom_1 only scales");
        }
    }
}
