/*
 * Stores the chosen mode in the static Constants.ModeSelection, then loads a scene by its offset
 * from the current one, so these buttons depend on the scene order.
 */
using Terminus.Engine;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.menus;

/// <summary>Career or free drive. Free drive skips level selection, two scenes on.</summary>
public sealed class ModeSelection : Behaviour
{
    public SoundManager? sound;

    public void FreeMode()
    {
        sound!.ButtonClickSound();
        Constants.ModeSelection = false;
        // From scene 3, say, this loads scene 5, where CareerMode loads 4.
        Runtime.Scenes.Load(Runtime.Scenes.CurrentIndex + 2);
    }

    public void CareerMode()
    {
        sound!.ButtonClickSound();
        Constants.ModeSelection = true;
        Runtime.Scenes.Load(Runtime.Scenes.CurrentIndex + 1);
    }

    public void Back()
    {
        sound!.ButtonClickSound();
        Runtime.Scenes.Load(Runtime.Scenes.CurrentIndex - 1);
    }
}
