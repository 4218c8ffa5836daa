using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.level;
using Terminus.Game.state;

namespace Terminus.Game.content.hud;

/// <summary>
/// The player's time on the level clock, counted from the steering choice to the level's end, and the line on the
/// level-complete card that sets it against the level's par: "Your time 2:05  ·  par 1:57", green once beaten.
/// </summary>
public sealed class ParLine : Behaviour
{
    public Text? line;
    public SceneObject? dialog;

    private GameCompleteScript? outcome;
    private int level;
    private bool shown;

    /// <summary>Game seconds the level clock has run in this scene.</summary>
    public float Seconds { get; private set; }

    public static ParLine Build(SceneObject canvas, SceneObject completeCard)
    {
        var text = Ui.Label(completeCard, "partime", "", 26, Anchor.Top, new Vector2(560, 34), new Vector2(0, 164), bold: true, color: Ui.Accent);
        return canvas.AddComponent(new ParLine { line = text, dialog = completeCard.Parent });
    }

    /// <summary>The card's words for a finishing time on a level.</summary>
    public static string Words(float seconds, int level) =>
        ParTimes.For(level) is int par
            ? "Your time " + ParTimes.Format(seconds) + "  \u00b7  par " + ParTimes.Format(par)
            : "Your time " + ParTimes.Format(seconds);

    protected override void OnStart()
    {
        // Completing the level moves the stored level on, so the one being played is read now.
        level = Runtime.Store.GetInt("levelno");
        outcome = Object.Scene.FindComponent<GameCompleteScript>();
    }

    protected override void OnFrame()
    {
        bool over = outcome?.IsDone ?? false;
        if (Constants.starttime && !over) Seconds += Runtime.Clock.DeltaTime;
        if (shown || line is null || dialog is not { ActiveSelf: true }) return;
        shown = true;
        line.Content = Words(Seconds, level);
        if (ParTimes.For(level) is int par && Seconds < par) line.Color = Ui.Go;
    }
}
