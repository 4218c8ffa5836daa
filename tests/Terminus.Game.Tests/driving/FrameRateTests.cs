using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using Terminus.Game.state;

namespace Terminus.Game.Tests.driving;

/// <summary>The same keys at different frame rates drive the bus along the same path.</summary>
[Collection("ClassLevel")]
public class FrameRateTests
{
    /// <summary>Key events at times (s) that every frame rate below lands on exactly.</summary>
    private static readonly (float at, string keys)[] Script =
    [
        (0f, "+W"),
        (3f, "+D"),
        (5f, "-D"),
        (5.5f, "+A"),
        (7f, "-A -W"),
        (8f, "+S"),
        (10f, "-S +Space"),
        (11f, "-Space +S"),
        (13f, "-S"),
        (14f, ""),
    ];

    /// <summary>A bus on the flat field with the game's keys: steering through the input system, pedals through their shortcuts.</summary>
    private static (Vector3 position, float yaw) Drive(int fps)
    {
        ClassLevelState.ResetAll();
        var rig = new BusRig(BusCatalog.All[0], pilot: false);
        var keys = new ScriptedInputDevice();
        InputSystem.Attach(rig.Rt, keys).Bindings = DriverBindings.Default;
        var scene = rig.Rt.Scenes.Current!;
        var panelObj = scene.CreateObject("Panel");
        var panel = panelObj.AddComponent<GameControl>();
        panel.setDefaultControls(rig.Bus);
        var shortcuts = panelObj.AddComponent<ButtonShortcuts>();
        var race = scene.CreateObject("race");
        var reverse = scene.CreateObject("reverse");
        var brake = scene.CreateObject("brake");
        shortcuts.Bind(new Shortcut { Button = race, Keys = [Key.W], Press = _ => panel.RaceButtonPressed(), Release = _ => panel.RaceButtonReleased() });
        shortcuts.Bind(new Shortcut { Button = reverse, Keys = [Key.S], Press = _ => panel.ReverseButtonPressed(), Release = _ => panel.ReverseButtonReleased() });
        shortcuts.Bind(new Shortcut { Button = brake, Keys = [Key.Space], Press = _ => panel.BreakButtonPressed(), Release = _ => panel.BreakButtonReleased() });
        shortcuts.Group(race, reverse, brake);

        rig.Rt.RunFrames(fps, 1f / fps); // settle on the springs
        long frame = 0;
        foreach (var (at, events) in Script)
        {
            for (long until = (long)MathF.Round(at * fps); frame < until; frame++) rig.Rt.Frame(1f / fps);
            foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var k = Enum.Parse<Key>(e[1..]);
                if (e[0] == '+') keys.Hold(k);
                else keys.Release(k);
            }
        }
        return (rig.Bus.Transform.Position, rig.Bus.Transform.Yaw);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void The_same_keys_give_the_same_end_pose_at_30_60_and_144_frames_per_second(int fps)
    {
        var (p60, yaw60) = Drive(60);
        var (p, yaw) = Drive(fps);
        // Some 25 m with two turns, the footbrake, the handbrake and a reverse; pedal keys act from the frame after
        // they go down, so 30 fps shifts them by a frame against the steering.
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(p60.X, p60.Z)) < 0.3f, $"{fps} fps ends at {p}, 60 fps at {p60}");
        Assert.InRange(Angles.DeltaAngle(yaw60, yaw), -1.5f, 1.5f);
    }
}
