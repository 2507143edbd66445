using System.Reflection;

namespace Partwise.Behaviours;

/// <summary>The assembly that holds the system's behaviour classes, for the component registry.</summary>
public static class BehaviourCatalog
{
    public static Assembly Assembly => typeof(BehaviourCatalog).Assembly;
}
