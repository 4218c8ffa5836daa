using Terminus.Engine;

namespace Terminus.Game.state;

/// <summary>The game flags. Sits in the gameplay scene so each level starts with the clock and steering cleared.</summary>
public sealed class Constants : Behaviour
{
    /// <summary>True for career mode, false for free mode; survives restarts.</summary>
    public static bool ModeSelection;

    /// <summary>The level clock runs only while this is true.</summary>
    public static bool starttime;

    /// <summary>True when the player chose tilt steering.</summary>
    public static bool tiltcontrol;

    protected override void OnCreate()
    {
        starttime = false;
        tiltcontrol = false;
    }

    internal static void ResetStatics()
    {
        ModeSelection = false;
        starttime = false;
        tiltcontrol = false;
    }
}
