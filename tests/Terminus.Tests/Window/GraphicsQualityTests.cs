/*
 * Covers the quality presets, picked on the command line and laid over the window's switches, and
 * the lighting worked out for a frame. For the latter, Light builds and loads a small scene of
 * air, sun and rain and returns its FrameLighting at a given view distance, which the fog and rain
 * tests then examine or compare.
 */
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Rendering;

namespace Terminus.Tests.Window;

public class GraphicsQualityTests
{
    [Theory]
    [InlineData("low", false, false, 1f)]
    [InlineData("default", true, false, 1f)]
    public void Quality_on_the_command_line_picks_the_preset_and_leaves_the_window_switches(string name, bool shadows, bool smoothing, float scale)
    {
        var (options, code) = LaunchOptions.Parse(["--quality", name], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        var before = new GraphicsOptions { Fullscreen = true, Vsync = false, FrameCap = 144 };
        // The preset supplies the drawing values, while fullscreen, vsync and the frame cap are
        // carried over from `before`.
        var g = QualityPresets.For(options!.Quality!, before);
        Assert.Equal((shadows, smoothing, scale), (g.Shadows, g.Smoothing, g.RenderScale));
        Assert.Equal((true, false, 144), (g.Fullscreen, g.Vsync, g.FrameCap));
    }

    [Fact]
    public void An_unknown_quality_is_refused()
    {
        var (options, code) = LaunchOptions.Parse(["--quality", "ultra"], TextWriter.Null, TextWriter.Null);
        Assert.Null(options);
        Assert.Equal(2, code);
    }

    [Fact]
    public void The_low_preset_costs_less_than_the_default_on_every_switch()
    {
        GraphicsOptions low = GraphicsOptions.Low, def = GraphicsOptions.Default;
        Assert.True(low.RenderScale <= def.RenderScale && low.RenderScale >= 0.5f);
        Assert.True(low.ViewDistance <= def.ViewDistance);
        // This reads as "if low has it, the default has it too": off against on passes, on against
        // off fails.
        Assert.True(!low.Shadows || def.Shadows);
        Assert.True(!low.Smoothing || def.Smoothing);
    }

    /// <summary>
    /// A negative overcast leaves the rain object out altogether, while 0 would add one with no
    /// overcast. The scene must be loaded before the lighting is read, as loading runs the callback
    /// that creates these objects.
    /// </summary>
    private static FrameLighting Light(float viewDistance, float fogDensity = 0.004f, float overcast = -1, bool sun = true)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("t", s =>
            {
                s.CreateObject("air").AddComponent<Atmosphere>().FogDensity = fogDensity;
                if (sun) s.CreateObject("sun").AddComponent<DirectionalLight>();
                if (overcast >= 0) s.CreateObject("rain").AddComponent<RainEffect>().Overcast = overcast;
            })],
        });
        rt.Scenes.LoadImmediately(0);
        return FrameLighting.From(RenderRegistry.For(rt), viewDistance);
    }

    /// <summary>
    /// The first case has no fog density at all and must still close by 100 m, so the closing
    /// cannot rest on density alone.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(320f, 0.004f)]
    [InlineData(1000f, 0.0005f)]
    [InlineData(200f, 0.05f)]
    public void Fog_is_clear_at_the_eye_rises_steadily_and_closes_by_the_view_distance(float viewDistance, float density)
    {
        var l = Light(viewDistance, density);
        Assert.Equal(0f, l.Fog(0), 3);
        float prev = 0;
        // Fifty steps reach the view distance and about 25 more go past it: at 100 m the step is 2
        // m and the walk ends near 150 m. The 1e-6 below allows for float rounding.
        for (float d = 0; d <= viewDistance * 1.5f; d += viewDistance / 50)
        {
            float f = l.Fog(d);
            Assert.True(f >= prev - 1e-6f, $"fog falls at {d} m");
            prev = f;
        }
        // What the view distance cuts off is already hidden, so nothing pops in or out at the edge.
        Assert.Equal(1f, l.Fog(viewDistance), 3);
    }

    [Fact]
    public void Rain_greys_the_sky_dims_the_sun_and_thickens_the_fog_and_no_sun_casts_no_shadow()
    {
        // Both scenes have the same air and sun, so any difference comes from the rain object.
        var clear = Light(320);
        var wet = Light(320, overcast: 1);
        Assert.True(wet.SunIntensity < clear.SunIntensity * 0.5f);
        Assert.True(wet.FogDensity > clear.FogDensity * 3);
        Assert.True(wet.ShadowStrength < clear.ShadowStrength);
        // A grey has equal channels, so a narrower gap between the first and third means a greyer
        // horizon.
        Assert.True(MathF.Abs(wet.Horizon.X - wet.Horizon.Z) < MathF.Abs(clear.Horizon.X - clear.Horizon.Z));
        var dark = Light(320, sun: false);
        Assert.False(dark.HasSun);
        Assert.Equal(0f, dark.ShadowStrength);
    }
}
