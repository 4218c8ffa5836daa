using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Storage;
using Terminus.Engine.UI;
using Terminus.Game.driving;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.driving;

/// <summary>The pedal keys on the real gameplay scene's control panel: a held key always counts.</summary>
[Collection("ClassLevel")]
public class HeldKeyTests
{
    private sealed class Cab
    {
        public required Runtime Rt;
        public required ScriptedInputDevice Keys;
        public GameControl Panel => Rt.Scenes.Current!.FindComponent<GameControl>()!;
        public CarUserControl Pedals => Panel.VehicleControls!;

        public static Cab Start()
        {
            ClassLevelState.ResetAll();
            var store = new MemoryProgressStore();
            store.SetInt("levelno", 1);
            Constants.ModeSelection = true;
            var keys = new ScriptedInputDevice();
            var rt = GameRuntime.Create(new GameRuntimeOptions
            {
                Store = store,
                Input = keys,
                Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false },
            });
            rt.Scenes.LoadImmediately(SceneOrder.GameplayScene);
            rt.RunFrames(3);
            var cab = new Cab { Rt = rt, Keys = keys };
            cab.Panel.objectiveok();
            cab.Panel.ButtonControl();
            rt.RunFrames(2);
            return cab;
        }

        /// <summary>Frames separated by '|'; in each, "+K" holds key K and "-K" lets it go, then two frames run.</summary>
        public void Play(string script)
        {
            foreach (var frame in script.Split('|', StringSplitOptions.TrimEntries))
            {
                foreach (var step in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var key = Enum.Parse<Key>(step[1..]);
                    if (step[0] == '+') Keys.Hold(key);
                    else Keys.Release(key);
                }
                Rt.RunFrames(2);
            }
        }

        public SceneObject Button(string name) =>
            Rt.Scenes.Current!.AllObjects().First(o => o.Name == name && o.GetComponent<Button>() is not null);
    }

    [Theory]
    [InlineData("+W | +S | -S", 1f, 0f)]                // reverse let go while W is held: W drives again
    [InlineData("+W | +Space | -Space", 1f, 0f)]        // the handbrake let go while W is held
    [InlineData("+Space | +W | -Space", 1f, 0f)]        // W pressed on the handbrake, then the handbrake let go
    [InlineData("+S | -S +W", 1f, 0f)]                  // S up and W down in the same frame: W counts
    [InlineData("+W | -W +S", -1f, 0f)]                 // and the other way round
    [InlineData("+W +S | -S", 1f, 0f)]                  // both went down together, S let go
    [InlineData("+W | +S | -W", -1f, 0f)]               // the key still held, S, keeps the pedal
    [InlineData("+W | +S | +Space | -Space", -1f, 0f)]  // the latest pressed of the held keys wins
    [InlineData("+W | +S | -S | -W", 0f, 0f)]           // all let go: coasting
    [InlineData("+W | +Space", 0f, 1f)]                 // the handbrake still holds the bus while it is down
    [InlineData("+W | +S", -1f, 0f)]                    // pressing another pedal: the last press wins
    [InlineData("+W +Up | -Up", 1f, 0f)]                // one of two keys of the same button let go
    [InlineData("+W | +Escape | -Escape | -W | +Escape | -Escape", 0f, 0f)]  // W let go while paused: no throttle after
    [InlineData("+W | +Escape | -Escape -W | +Escape | -Escape", 0f, 0f)]    // let go with the pause key
    public void A_held_pedal_key_always_counts(string script, float race, float handbrake)
    {
        var cab = Cab.Start();
        cab.Play(script);
        Assert.Equal((race, handbrake), (cab.Pedals.ApplyRace, cab.Pedals.ApplyBreak));
    }

    [Fact]
    public void Letting_go_of_an_on_screen_pedal_gives_the_pedal_back_to_a_held_key()
    {
        var cab = Cab.Start();
        cab.Play("+W");
        var rev = cab.Button("reverse").GetComponent<RectTransform>()!.ScreenRect.Center;
        cab.Keys.PointerPosition = rev;
        cab.Keys.SetPointer(PointerButton.Left, true);
        cab.Rt.RunFrames(2);
        Assert.Equal(-1f, cab.Pedals.ApplyRace); // the pointer's press is the last event
        cab.Keys.SetPointer(PointerButton.Left, false);
        cab.Rt.RunFrames(2);
        Assert.Equal(1f, cab.Pedals.ApplyRace);
    }

    [Fact]
    public void With_no_key_held_the_on_screen_pedals_keep_last_event_wins()
    {
        var cab = Cab.Start();
        var gas = cab.Button("race").GetComponent<RectTransform>()!.ScreenRect.Center;
        cab.Keys.PointerPosition = gas;
        cab.Keys.SetPointer(PointerButton.Left, true);
        cab.Rt.RunFrames(2);
        Assert.Equal(1f, cab.Pedals.ApplyRace);
        cab.Play("+S | -S");
        Assert.Equal(0f, cab.Pedals.ApplyRace); // the pointer still holds GAS, but a release sets 0, as on a phone
    }

    [Fact]
    public void A_pedal_key_held_before_its_button_shows_counts_once_it_does()
    {
        var cab = Cab.Start();
        cab.Panel.PauseButtonClicked(cab.Button("pause"));
        cab.Play("+W");
        Assert.Equal(0f, cab.Pedals.ApplyRace);
        cab.Panel.ResumeButtonClicked(cab.Button("resume"));
        cab.Rt.RunFrames(2);
        Assert.Equal(1f, cab.Pedals.ApplyRace);
    }
}
