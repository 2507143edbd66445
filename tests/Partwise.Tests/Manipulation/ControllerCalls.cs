using Partwise.Host;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Manipulation;

/// <summary>Calls a controller's operations the way a bound control does, inside the host's failure boundary.</summary>
internal static class ControllerCalls
{
    /// <summary>Calls an operation of the component of that class on the object "ctl".</summary>
    public static void Call(World world, string component, string method, params object[] args)
    {
        Assert.True(TestWorld.Registry.TryGet(component, out var type));
        var target = world.FindById("ctl")!.GetComponent(type)!;
        var operation = type.GetMethod(method) ?? throw new InvalidOperationException($"{component} has no operation {method}");
        world.Call(new ControlBinding(target, operation, args));
    }
}
