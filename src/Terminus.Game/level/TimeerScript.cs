using System.Globalization;
using Terminus.Engine;
using Terminus.Engine.UI;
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
        // The text changes once a second, written into the label's own buffer so the frame stays free of garbage.
        if (min == shownMin && (int)sec == shownSec && label.Chars.Length > 0) return;
        shownMin = min;
        shownSec = (int)sec;
        label.SetContent(clock.AsSpan(0, Write(min, shownSec, clock)));
    }

    private readonly char[] clock = new char[32];

    /// <summary>The clock's text: two minute digits, " : ", two second digits.</summary>
    public static string Format(int min, float sec)
    {
        Span<char> words = stackalloc char[32];
        return new string(words[..Write(min, (int)sec, words)]);
    }

    private static int Write(int min, int shown, Span<char> into)
    {
        var inv = CultureInfo.InvariantCulture;
        into[0] = '0';
        min.TryFormat(into[1..], out int n, provider: inv);
        n++;
        var gap = shown > 9 ? " : " : " : 0";
        gap.CopyTo(into[n..]);
        n += gap.Length;
        shown.TryFormat(into[n..], out int s, provider: inv);
        return n + s;
    }
}
