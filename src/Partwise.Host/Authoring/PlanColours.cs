namespace Partwise.Host.Authoring;

/// <summary>The colours of the plan screens, shared by both plan templates.</summary>
internal static class PlanColours
{
    public const string ScreenColour = "#1B2027FF";
    public const string InnerColour = "#232A33FF";
    public const string CardColour = "#2C3540FF";
    public const string Go = "#2E8B57FF";
    public const string Quiet = "#4A5360FF";
    public const string Stop = "#B5472FFF";
}
