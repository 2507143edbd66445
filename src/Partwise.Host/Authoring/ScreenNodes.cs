using System.Text.Json.Nodes;
using static Partwise.Host.Authoring.SceneNodes;

namespace Partwise.Host.Authoring;

/// <summary>
/// The pieces every template uses to make screens that replace each other, and texts in two lines.
/// A screen carries a <c>Screen</c> component saying how it is put away; the control that opens
/// it calls that screen's <c>MakeRoom</c> first.
/// </summary>
internal static class ScreenNodes
{
    /// <summary>The component that makes its object a screen, put away by <paramref name="close"/>.</summary>
    public static JsonObject Screen(params JsonObject[] close) => Stored.Component<Widgets.Screen>((nameof(Widgets.Screen.CloseBindings), new JsonArray([.. close])));

    /// <summary>The call that puts away whatever the screen <paramref name="screenId"/> would lie over.</summary>
    public static JsonObject MakeRoom(string screenId) => Click(screenId, nameof(Widgets.Screen), nameof(Widgets.Screen.MakeRoom));

    /// <summary>The short title on a step's card, after its number: its own card words or else its title.</summary>
    public static Wording CardWording(SourceNode step) => step.Has("card") ? step["card"].Wording : step["title"].Wording;

    /// <summary>Greek on the first line, English on the second (the Greek alone when no English was written).</summary>
    public static string TwoLines(Wording w) => w.English.Length == 0 ? w.Greek : $"{w.Greek}\n{w.English}";
}
