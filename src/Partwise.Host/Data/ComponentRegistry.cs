using System.Reflection;
using Partwise.Host.Scene;

namespace Partwise.Host.Data;

/// <summary>A member of a component that scene data can set, under its scene-data name.</summary>
public sealed class StoredMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal StoredMember(string name, FieldInfo field) { Name = name; _field = field; Type = field.FieldType; }
    internal StoredMember(string name, PropertyInfo property) { Name = name; _property = property; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }
    public bool IsPublic => _field?.IsPublic ?? _property!.GetMethod?.IsPublic ?? false;

    /// <summary>The field or property itself (its doc comment describes it in the scene schema).</summary>
    public MemberInfo Member => (MemberInfo?)_field ?? _property!;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The component and behaviour classes that scene data may name, by class name, with the
/// members it may set. Built once per set of assemblies; lookups never change it.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, IReadOnlyList<StoredMember>> _stored = [];
    private readonly Dictionary<Type, IReadOnlyList<FieldInfo>> _allFields = [];

    /// <summary>Only the host's own components.</summary>
    public static ComponentRegistry HostOnly { get; } = FromAssemblies(typeof(World).Assembly);

    private ComponentRegistry(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
            foreach (var type in assembly.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform)) continue;
                if (type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) is null) continue;
                if (!type.IsVisible) continue;
                if (_types.TryGetValue(type.Name, out var other) && other != type)
                    throw new InvalidOperationException($"two component classes are named '{type.Name}': {other.FullName} and {type.FullName}");
                _types[type.Name] = type;
            }
        foreach (var type in _types.Values)
        {
            _stored[type] = FindStored(type);
            _allFields[type] = FindAllFields(type);
        }
    }

    public static ComponentRegistry FromAssemblies(params Assembly[] assemblies) => new([typeof(World).Assembly, .. assemblies]);

    public IReadOnlyCollection<Type> Types => _types.Values;

    public IEnumerable<Type> BehaviourTypes => _types.Values.Where(t => typeof(Behaviour).IsAssignableFrom(t));

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    /// <summary>The members scene data may set: a behaviour's public fields and its fields marked stored; a host component's stored members.</summary>
    public IReadOnlyList<StoredMember> StoredMembers(Type type) => _stored.TryGetValue(type, out var m) ? m : FindStored(type);

    /// <summary>Every instance field of a behaviour, public or private, base classes first (what a dump shows).</summary>
    public IReadOnlyList<FieldInfo> AllFields(Type type) => _allFields.TryGetValue(type, out var f) ? f : FindAllFields(type);

    private static List<StoredMember> FindStored(Type type)
    {
        bool isBehaviour = typeof(Behaviour).IsAssignableFrom(type);
        var members = new List<StoredMember>();
        foreach (var t in Hierarchy(type))
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var stored = f.GetCustomAttribute<StoredAttribute>();
                bool include = stored is not null || (isBehaviour && f.IsPublic && !f.IsInitOnly);
                if (include && !f.Name.StartsWith('<')) members.Add(new StoredMember(stored?.Name ?? f.Name, f));
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (p.GetCustomAttribute<StoredAttribute>() is { } stored && p.CanWrite)
                    members.Add(new StoredMember(stored.Name ?? p.Name, p));
        }
        return members;
    }

    private static List<FieldInfo> FindAllFields(Type type) =>
        Hierarchy(type)
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.Name.StartsWith('<'))
            .ToList();

    /// <summary>The classes from the first below the host's bases down to <paramref name="type"/>.</summary>
    private static Stack<Type> Hierarchy(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType) chain.Push(t);
        return chain;
    }
}
