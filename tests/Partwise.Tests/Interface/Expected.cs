namespace Partwise.Tests.Interface;

/// <summary>One expected step of an operation: a slot shown or hidden, or a log line.</summary>
public readonly record struct Exp(string? Slot, bool Shown, string? Log)
{
    public override string ToString() => Slot is null ? $"\"{Log}\"" : (Shown ? "+" : "-") + Slot;
}

/// <summary>What the instruction screens' behaviours must do: their slots in declaration order and every operation's steps.</summary>
/// <param name="Operations">By operation name; <see cref="Expected.FirstFrame"/> for the first-frame hook.</param>
public sealed record ExpectedClass(string Name, string[] Slots, IReadOnlyDictionary<string, Exp[]> Operations)
{
    public override string ToString() => Name;
}

/// <summary>Builders for the expected tables, written from the screens' descriptions.</summary>
public static partial class Expected
{
    public const string FirstFrame = "";

    public static string[] Names(string spaced) => spaced.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    public static IEnumerable<Exp> Show(string spaced) => Names(spaced).Select(n => new Exp(n, true, null));

    public static IEnumerable<Exp> Hide(string spaced) => Names(spaced).Select(n => new Exp(n, false, null));

    public static Exp Set(string slot, bool shown) => new(slot, shown, null);

    public static Exp Log(string text) => new(null, false, text);

    /// <summary>The names of the public operations, without the first-frame hook.</summary>
    public static IEnumerable<string> PublicOperations(this ExpectedClass c) => c.Operations.Keys.Where(k => k != FirstFrame);

    /// <summary>The classes of the instruction screens.</summary>
    public static IReadOnlyList<ExpectedClass> All { get; } =
    [
        .. ButtonSets(), .. Players(), .. Plans(), .. Pages(), .. Lights(), .. Menus(), .. Settings(),
    ];

    public static ExpectedClass Class(string name) => All.Single(c => c.Name == name);

    /// <summary>Classes whose every operation is a plain list of steps (all but the two with their own logic).</summary>
    public static IEnumerable<ExpectedClass> Switchers => All.Where(c => c.Name is not ("TextInfoButon" or "LevelLoader"));
}
