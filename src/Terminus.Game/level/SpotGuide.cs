using System.Globalization;
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.state;

namespace Terminus.Game.level;

/// <summary>
/// Helps the player find the way: names the active spot with its distance and direction, points the arrow
/// above the bus at it, and shows a short message when a passenger boards and when the final spot opens.
/// It only reads the mission's state; it decides nothing.
/// </summary>
public sealed class SpotGuide : Behaviour
{
    public Text? label;
    public Text? toast;
    public IReadOnlyList<SceneObject> spots = [];
    public SceneObject? manager;
    public SceneObject? arrow;

    private int lastLoaded;
    private (SceneObject? spot, int metres, string direction) shown;
    private bool finalShown;
    private float toastLeft;

    /// <summary>How long a message stays up, in seconds.</summary>
    public const float ToastSeconds = 2.5f;

    protected override void OnFrame()
    {
        UpdateToast();
        var bus = ActiveBus();
        var target = ActiveSpot();
        if (!Constants.ModeSelection || bus is null || target is null)
        {
            if (label is not null) label.Content = Constants.ModeSelection ? "" : "Free drive";
            shown = default;
            arrow?.SetActive(false);
            return;
        }
        var to = target.Transform.Position - bus.Transform.Position;
        to.Y = 0;
        float distance = to.Length();
        float bearing = Angles.DeltaAngle(bus.Transform.Yaw, MathF.Atan2(to.X, to.Z) * Angles.Rad2Deg);
        bool final = target == LevelManager.lastparking;
        // Rebuild the text only when what it says changes.
        var now = (target, distance < 6f ? -1 : (int)MathF.Round(distance), Direction(bearing));
        if (label is not null && now != shown)
        {
            shown = now;
            string name = final ? "Final spot" : "Bus stop";
            label.Content = now.Item2 < 0
                ? $"{name}: line up with the bay"
                : $"{name}: {now.Item2.ToString(CultureInfo.InvariantCulture)} m {now.Item3}";
        }
        if (arrow is not null)
        {
            arrow.SetActive(distance > 8f);
            arrow.Transform.Position = bus.Transform.Position + new Vector3(0, 4.3f, 0);
            arrow.Transform.Rotation = Angles.FromEuler(0, MathF.Atan2(to.X, to.Z) * Angles.Rad2Deg, 0);
        }
    }

    /// <summary>Where a bearing (degrees, positive to the right) lies, in words.</summary>
    public static string Direction(float bearing) => Math.Abs(bearing) switch
    {
        < 25f => "ahead",
        < 135f => bearing > 0 ? "to the right" : "to the left",
        _ => "behind",
    };

    private void UpdateToast()
    {
        if (checkparking.passengerloadcount > lastLoaded)
        {
            int total = LevelManager.passenger;
            Show(checkparking.passengerloadcount >= total && total > 1
                ? "All aboard! +2000"
                : $"Passenger aboard! +2000 ({checkparking.passengerloadcount}/{total})");
        }
        lastLoaded = checkparking.passengerloadcount;
        bool finalNow = LevelManager.lastparking is { ActiveSelf: true };
        if (finalNow && !finalShown) Show("Drive to the final spot");
        finalShown = finalNow;

        if (toast is null) return;
        toastLeft -= Runtime.Clock.UnscaledDeltaTime;
        if (toastLeft <= 0) toast.Content = "";
    }

    private void Show(string message)
    {
        if (toast is null) return;
        toast.Content = message;
        toastLeft = ToastSeconds;
    }

    private SceneObject? ActiveBus()
    {
        if (manager is null) return null;
        foreach (var c in manager.Children)
            if (c.ActiveInHierarchy && c.CompareTag("Player")) return c;
        return null;
    }

    private SceneObject? ActiveSpot()
    {
        foreach (var s in spots)
            if (s.ActiveInHierarchy && s.GetChild(0) is { ActiveSelf: true }) return s;
        return null;
    }
}
