namespace Partwise.Behaviours.Interface;

/// <summary>
/// One step of an interface operation: set the active flag of the object in a slot (named by
/// its field), or write a log line.
/// </summary>
public readonly record struct Step(string? Slot, bool Shown, string? Text)
{
    public static Step Show(string slot) => new(slot, true, null);

    public static Step Hide(string slot) => new(slot, false, null);

    public static Step Set(string slot, bool shown) => new(slot, shown, null);

    public static Step Log(string text) => new(null, false, text);

    public static IEnumerable<Step> ShowAll(IEnumerable<string> slots) => slots.Select(Show);

    public static IEnumerable<Step> HideAll(IEnumerable<string> slots) => slots.Select(Hide);

    public override string ToString() => Slot is null ? $"log \"{Text}\"" : $"{Slot} {(Shown ? "shown" : "hidden")}";
}
