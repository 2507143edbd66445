using Partwise.Host.Scene;

namespace Partwise.Tests.Interface;

/// <summary>A behaviour that logs what a control called it with, for the widget tests.</summary>
public sealed class WidgetProbe : Behaviour
{
    public void Note(string what) => Host.Log.Info(what);
}
