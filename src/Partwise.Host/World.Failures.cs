using System.Reflection;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host;

public sealed partial class World
{
    /// <summary>Calls a bound operation of a control or a script, inside the failure boundary.</summary>
    public void Call(ControlBinding binding)
    {
        if (!binding.Target.IsAlive)
        {
            ReportFailure(new MissingObjectException($"{binding.Target.GetType().Name} component"), binding.Target, binding.Method.Name);
            return;
        }
        Guard(binding.Target, binding.Method.Name,
            () => binding.Method.Invoke(binding.Target, BindingFlags.DoNotWrapExceptions, null, binding.Arguments, null));
    }

    /// <summary>
    /// Runs one call of a hook, operation, handler or task step. A failure ends that call only:
    /// the host logs one error line naming its kind, the class, the call and the object.
    /// </summary>
    public bool Guard(Component? owner, string what, Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e)
        {
            ReportFailure(e, owner, what);
            return false;
        }
    }

    internal void ReportFailure(Exception e, Component? owner, string what)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        string kind = e switch
        {
            NullReferenceException or ArgumentNullException or Packages.MissingAssetException => "null reference",
            IndexOutOfRangeException or ArgumentOutOfRangeException => "out of range",
            InvalidCastException => "cast",
            NotSupportedException => "not supported",
            _ => "other",
        };
        string where = owner is null ? what
            : $"{owner.GetType().Name}.{what} on '{(owner.IsAttached ? owner.SceneObject.Path : "?")}'";
        Log.Error($"{kind} failure in {where}: {PlainMessage.Of(e)}");
    }
}
