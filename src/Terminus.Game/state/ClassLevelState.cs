using Terminus.Game.level;
using Terminus.Game.services;

namespace Terminus.Game.state;

/// <summary>
/// The game's class-level fields live for the whole run. Tests start from launch values through here;
/// every component that owns such fields adds its reset to this list.
/// </summary>
public static class ClassLevelState
{
    public static void ResetAll()
    {
        Constants.ResetStatics();
        LevelManager.ResetStatics();
        checkparking.ResetStatics();
        traffic.checkSignals.ResetStatics();
        AdsManager.ResetStatics();
        TertiaryAdNetwork.ResetStatics();
        menus.vehicleSelection.ResetStatics();
    }
}
