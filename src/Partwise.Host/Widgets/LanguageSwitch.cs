using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>
/// Operations for a language button: the interface shows Greek only, English only or both. The
/// window remembers the choice in the user's settings.
/// </summary>
public sealed class LanguageSwitch : Component
{
    private World? _world;

    internal override void OnAddedToWorld(World world) => _world = world;

    internal override void OnRemovedFromWorld(World world) => _world = null;

    private protected override void AfterClone() => _world = null;

    /// <summary>Greek, then English, then both, then Greek again.</summary>
    public void Next() => Language().Next();

    public void Greek() => Language().Set(Widgets.Language.Greek);

    public void English() => Language().Set(Widgets.Language.English);

    public void Both() => Language().Set(Widgets.Language.Both);

    private InterfaceLanguage Language()
    {
        ThrowIfDestroyed();
        return (_world ?? throw new InvalidOperationException($"LanguageSwitch on '{SceneObject.Name}' is not part of a running scene")).Language;
    }
}
