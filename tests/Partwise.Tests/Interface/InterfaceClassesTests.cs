/*
 * Compares the registered behaviour types in PanelSwitcher's namespace with the expected tables
 * from two sides. The fact compares the whole set of names, so a class absent from the registry
 * fails there. The theory draws its cases from the registry and checks each class's slots, public
 * methods and a run in a scene.
 */
using System.Reflection;
using Partwise.Behaviours.Interface;
using Partwise.Host.Scene;
using Partwise.Tests.Support;

namespace Partwise.Tests.Interface;

/// <summary>Every interface class exists under its name, with its slots in order, builds from scene data and is reachable from buttons.</summary>
public sealed class InterfaceClassesTests
{
    private static IEnumerable<Type> InterfaceTypes =>
        TestWorld.Registry.BehaviourTypes.Where(t => t.Namespace == typeof(PanelSwitcher).Namespace);

    public static TheoryData<string> RegisteredClasses => [.. InterfaceTypes.Select(t => t.Name).Order()];

    [Fact]
    public void The_registry_holds_exactly_the_screens_classes()
    {
        Assert.Equal(Expected.All.Select(c => c.Name).Order(), InterfaceTypes.Select(t => t.Name).Order());
        Assert.All(InterfaceTypes, t => Assert.True(t.IsSealed, $"{t.Name} is sealed"));
    }

    [Theory]
    [MemberData(nameof(RegisteredClasses))]
    public void Class_builds_from_scene_data_and_every_operation_is_reachable_from_a_bound_button(string name)
    {
        Assert.True(TestWorld.Registry.TryGet(name, out var type));
        var expected = Expected.Class(name);

        Assert.Equal(expected.Slots, TestWorld.Registry.StoredMembers(type).Select(m => m.Name));
        // The special-name test drops property accessors. `IsSubclassOf` is false for Behaviour
        // itself, so its own methods stay out, while those of a class between it and the tested
        // type count.
        var operations = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => !m.IsSpecialName && m.DeclaringType!.IsSubclassOf(typeof(Behaviour)))
            .Select(m => m.Name);
        Assert.Equal(expected.PublicOperations().Order(), operations.Order());

        // LevelLoader has no public operation, so for it this run is the first frame alone.
        var scene = SwitcherScene.Load(expected);
        scene.FirstFrame();
        foreach (var op in expected.PublicOperations()) scene.Click(op);
        Assert.Empty(scene.Errors);
    }
}
