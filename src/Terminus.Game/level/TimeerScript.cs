using System.Globalization;
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.content;
using Terminus.Game.state;

namespace Terminus.Game.level;

/// <summary>The level clock: counts down from 9:59 once a steering mode is chosen, then fails the level.</summary>
public sealed class TimeerScript : Behaviour
{
    public int min;
    public float sec;
    public SceneObject? time;
    public GameCompleteScript? gamecond;
    public SceneObject? controls;
    private bool ranOut;
    private int shownMin = -1, shownSec = int.MinValue;

    /// <summary>True once the clock has run out in this scene.</summary>
    public bool RanOut => ranOut;

    protected override void OnStart() => settime();

    public void settime()
    {
        min = 9;
        sec = 59;
    }

    protected override void OnFrame()
    {
        if (!Constants.starttime) return;
        sec -= Runtime.Clock.DeltaTime;
        if (!ranOut && min == 0 && (int)sec == 0)
        {
            ranOut = true;
            controls!.SetActive(false);
            StartRoutine(gamecond!.gameFail());
        }
        if ((int)sec == 0 && min > 0)
        {
            min -= 1;
            sec = 59;
        }
        var label = time!.GetComponent<Text>()!;
        // The text changes once a second; building it only then keeps the frame free of garbage.
        if (min == shownMin && (int)sec == shownSec && label.Content.Length > 0) return;
        shownMin = min;
        shownSec = (int)sec;
        label.Content = Format(min, sec);
    }

    private static readonly TextCache<(int Min, int Sec)> Shown = new(k => Build(k.Min, k.Sec));

    /// <summary>The clock's text: two minute digits, " : ", two second digits.</summary>
    public static string Format(int min, float sec) => Shown[(min, (int)sec)];

    private static string Build(int min, int shown)
    {
        var inv = CultureInfo.InvariantCulture;
        return "0" + min.ToString(inv) + (shown > 9 ? " : " : " : 0") + shown.ToString(inv);
    }
}
