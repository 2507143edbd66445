using System.Collections;
using System.Reflection;
using Partwise.Host.Widgets;

namespace Partwise.Host.Scene;

/// <summary>
/// Points the references of a fresh clone into its own subtree: a field of a cloned component
/// that holds an object or a component of the original tree (alone, in an array or list, or as
/// the target or an argument of a control binding) gets the clone's counterpart, so a clone never
/// switches its template. References to anything outside the tree stay as they are. The fields
/// worth looking at are found once per class.
/// </summary>
internal sealed class CloneReferences
{
    private readonly Dictionary<Type, FieldInfo[]> _fieldsByType = [];

    /// <summary>Retargets every cloned component; <paramref name="copies"/> maps each original object and component to its copy.</summary>
    public void Retarget(Dictionary<object, object> copies, List<Component> cloned)
    {
        foreach (var component in cloned)
            foreach (var field in FieldsOf(component.GetType()))
            {
                object? value = field.GetValue(component);
                object? mapped = Map(value, copies);
                if (!ReferenceEquals(mapped, value)) field.SetValue(component, mapped);
            }
    }

    private static object? Map(object? value, Dictionary<object, object> copies)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return copies.GetValueOrDefault(value, value);
            case ControlBinding binding:
            {
                var target = (Component)copies.GetValueOrDefault(binding.Target, binding.Target);
                var arguments = (object?[])Map(binding.Arguments, copies)!;
                return ReferenceEquals(target, binding.Target) && ReferenceEquals(arguments, binding.Arguments)
                    ? binding
                    : binding with { Target = target, Arguments = arguments };
            }
            case Array array:
            {
                Array? copy = null;
                for (int i = 0; i < array.Length; i++)
                {
                    object? item = array.GetValue(i);
                    object? mapped = Map(item, copies);
                    if (ReferenceEquals(mapped, item)) continue;
                    copy ??= (Array)array.Clone();
                    copy.SetValue(mapped, i);
                }
                return copy ?? array;
            }
            case IList list when value.GetType().IsGenericType:
            {
                IList? copy = null;
                for (int i = 0; i < list.Count; i++)
                {
                    object? item = list[i];
                    object? mapped = Map(item, copies);
                    if (ReferenceEquals(mapped, item)) continue;
                    if (copy is null)
                    {
                        copy = (IList)Activator.CreateInstance(value.GetType())!;
                        foreach (var original in list) copy.Add(original);
                    }
                    copy[i] = mapped;
                }
                return copy ?? list;
            }
            default:
                return value;
        }
    }

    private FieldInfo[] FieldsOf(Type type)
    {
        if (_fieldsByType.TryGetValue(type, out var known)) return known;
        var fields = new List<FieldInfo>();
        // The component's own link to its object is set by attaching, not copied.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (MayReferToScene(f.FieldType)) fields.Add(f);
        return _fieldsByType[type] = [.. fields];
    }

    private static bool MayReferToScene(Type type)
    {
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type == typeof(ControlBinding)) return true;
        if (type.IsArray) return MayReferToScene(type.GetElementType()!);
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && MayReferToScene(type.GetGenericArguments()[0]);
    }
}
