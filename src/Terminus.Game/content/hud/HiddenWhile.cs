using Terminus.Engine;

namespace Terminus.Game.content.hud;

/// <summary>
/// Keeps a button out of sight, and so out of reach of its keys, while any of some screens is up, and from the
/// moment the bus hits something: the pause button has nothing to pause once a hit has ended the level, and a
/// pause opened in the moment before the fail card shows would cover it.
/// </summary>
public sealed class HiddenWhile : Behaviour
{
    public SceneObject? target;
    public SceneObject[] screens = [];

    private bool hidden;
    private level.GameCompleteScript? outcome;

    protected override void OnStart() => outcome = Object.Scene.FindComponent<level.GameCompleteScript>();

    protected override void OnFrame()
    {
        if (target is null) return;
        bool any = outcome?.LastCrash is not null;
        foreach (var s in screens) any |= s.ActiveInHierarchy;
        if (any == hidden) return;
        hidden = any;
        target.SetActive(!any);
    }
}
