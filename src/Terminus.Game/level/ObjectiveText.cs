using Terminus.Engine;
using Terminus.Engine.UI;

namespace Terminus.Game.level;

/// <summary>Writes the level's passenger count into the objective dialog.</summary>
public sealed class ObjectiveText : Behaviour
{
    public Text? body;

    protected override void OnFrame()
    {
        if (body is null) return;
        int n = LevelManager.passenger;
        int level = Runtime.Store.GetInt("levelno");
        body.Content = $"Level {level}: pick up {n} passenger{(n == 1 ? "" : "s")} at the marked stop, then drive them to the final spot before the clock runs out. Park precisely in the bay and hold still until the bar fills.";
    }
}

/// <summary>Tells the player on the fail dialog what ended the level.</summary>
public sealed class FailReason : Behaviour
{
    public Text? body;
    public TimeerScript? timer;

    protected override void OnEnable()
    {
        if (body is null) return;
        body.Content = timer is { RanOut: true }
            ? "The clock ran out before the passengers got there."
            : "The bus hit an obstacle. Buildings, walls, bollards, rails, poles, benches and trees end the level.";
    }
}
