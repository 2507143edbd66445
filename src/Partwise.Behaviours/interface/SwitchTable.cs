using System.Collections.Frozen;
using System.Reflection;
using Partwise.Host.Scene;

namespace Partwise.Behaviours.Interface;

/// <summary>
/// A switcher class's script with its slot names resolved to the class's fields, built once per
/// class. Building checks the script against the class both ways: every slot is a public
/// scene-object field, every operation is a public method without arguments, and every such
/// method has steps, so a misspelt name fails when the class is first used, not on a click.
/// </summary>
public sealed class SwitchTable
{
    private readonly FrozenDictionary<string, Resolved[]> _operations;

    private SwitchTable(Type type, FrozenDictionary<string, Resolved[]> operations)
    {
        Type = type;
        _operations = operations;
    }

    /// <summary>The class the table was built for.</summary>
    public Type Type { get; }

    /// <summary>Builds the table of <typeparamref name="T"/> (a switcher class or the base that declares its slots and operations).</summary>
    public static SwitchTable For<T>(SwitchScript script) where T : PanelSwitcher => Build(typeof(T), script);

    private static SwitchTable Build(Type type, SwitchScript script)
    {
        var problems = new List<string>();
        var operations = new Dictionary<string, Resolved[]>(StringComparer.Ordinal);
        foreach (var (name, steps) in script)
        {
            if (name != SwitchScript.FirstFrame && OperationMethod(type, name) is null)
                problems.Add($"'{name}' is not a public operation without arguments");
            operations[name] = steps.Select(s => Resolve(type, s, problems)).ToArray();
            // An operation assigns each slot once: a second assignment would hide the first's order.
            foreach (var twice in steps.Where(s => s.Slot is not null).GroupBy(s => s.Slot).Where(g => g.Count() > 1))
                problems.Add($"'{Label(name)}' assigns '{twice.Key}' more than once");
        }
        foreach (var method in PublicOperations(type))
            if (!script.ContainsKey(method.Name)) problems.Add($"the operation '{method.Name}' has no steps");
        if (problems.Count > 0)
            throw new InvalidOperationException($"the switch table of {type.Name} is wrong: {string.Join("; ", problems)}");
        return new SwitchTable(type, operations.ToFrozenDictionary(StringComparer.Ordinal));
    }

    /// <summary>The steps of an operation.</summary>
    internal ReadOnlySpan<Resolved> this[string operation] =>
        _operations.TryGetValue(operation, out var steps)
            ? steps
            : throw new InvalidOperationException($"{Type.Name} has no steps for '{operation}'");

    /// <summary>The public operations without arguments that a class declares below the switcher base.</summary>
    public static IEnumerable<MethodInfo> PublicOperations(Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => !m.IsSpecialName && m.GetParameters().Length == 0 && m.ReturnType == typeof(void)
                && m.DeclaringType is { } d && d.IsSubclassOf(typeof(PanelSwitcher)));

    private static MethodInfo? OperationMethod(Type type, string name) =>
        PublicOperations(type).FirstOrDefault(m => m.Name == name);

    private static string Label(string operation) => operation == SwitchScript.FirstFrame ? "the first frame" : operation;

    private static Resolved Resolve(Type type, Step step, List<string> problems)
    {
        if (step.Slot is null)
        {
            if (step.Text is null) problems.Add("a step has neither a slot nor a log line");
            return new Resolved(step, null);
        }
        var field = type.GetField(step.Slot, BindingFlags.Instance | BindingFlags.Public);
        if (field is null || field.FieldType != typeof(SceneObject))
        {
            problems.Add($"'{step.Slot}' is not a public scene-object slot");
            return new Resolved(step, null);
        }
        return new Resolved(step, field);
    }

    /// <summary>A step with its slot's field.</summary>
    internal readonly record struct Resolved(Step Step, FieldInfo? Field);
}
