using Terminus.Engine;
using Terminus.Engine.Storage;
using Terminus.Game.state;

namespace Terminus.Game.menus;

/// <summary>
/// The plain menu screens that lead into play until the full main menu, showroom and level selection
/// arrive: they keep to the fixed scene order and write the same progress keys those screens will.
/// </summary>
public sealed class SimpleMenu : Behaviour
{
    /// <summary>Moves by a relative step through the fixed scene order.</summary>
    public void Step(int delta) => Runtime.Scenes.Load(Runtime.Scenes.CurrentIndex + delta);

    public void Career()
    {
        Constants.ModeSelection = true;
        Step(+1);
    }

    public void Free()
    {
        Constants.ModeSelection = false;
        Step(+2);
    }

    public void ChooseLevel(int level)
    {
        if (level > OpenLevels(Runtime.Store)) return;
        Runtime.Store.SetInt("levelno", level);
        Step(+1);
    }

    /// <summary>How many levels can be chosen; level 1 is always open, even when a hand-edited save says fewer.</summary>
    public static int OpenLevels(IProgressStore store) => Math.Max(1, store.GetInt("unlocklevelno"));

    public void Quit() => Runtime.Platform.Quit();
}
