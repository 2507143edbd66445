namespace Partwise.Behaviours.Interface;

/// <summary>
/// The steps of every operation of one switcher class, by operation name, with the first-frame
/// hook under <see cref="FirstFrame"/>. Written as a collection initializer:
/// <c>new() { [SwitchScript.FirstFrame] = [...], ["OpenPanel"] = [...] }</c>.
/// </summary>
public sealed class SwitchScript : Dictionary<string, Step[]>
{
    /// <summary>The key of the steps that the first-frame hook runs.</summary>
    public const string FirstFrame = "(first frame)";

    public SwitchScript() : base(StringComparer.Ordinal) { }
}
