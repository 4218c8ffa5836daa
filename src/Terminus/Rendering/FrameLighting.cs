using System.Numerics;
using Terminus.Engine.Rendering;

namespace Terminus.Rendering;

/// <summary>
/// The light and weather of one frame, worked out from the scene's sun, atmosphere and rain before anything is
/// drawn; every pass reads it, none recomputes it.
/// </summary>
internal readonly record struct FrameLighting
{
    public Vector3 Zenith { get; init; }
    public Vector3 Horizon { get; init; }
    public Vector3 Ground { get; init; }
    public Vector3 SunDirection { get; init; }
    public Vector3 SunColor { get; init; }
    public float SunIntensity { get; init; }
    /// <summary>0 when nothing casts shadows this frame (no sun, or overcast has washed them out).</summary>
    public float ShadowStrength { get; init; }
    public Vector3 Ambient { get; init; }
    public float FogDensity { get; init; }
    /// <summary>Distance where the fog starts to close over what the view distance cuts off.</summary>
    public float FogCloseStart { get; init; }
    public float ViewDistance { get; init; }
    public bool HasSun { get; init; }

    public Vector3 AmbientGround => Ambient * 0.55f + Ground * 0.12f;

    /// <summary>Fog at a distance; the lit shader computes the same: fully closed at the view distance.</summary>
    public float Fog(float distance)
    {
        float open = Math.Clamp(1 - (distance - FogCloseStart) / (ViewDistance - FogCloseStart), 0, 1);
        return 1 - MathF.Exp(-distance * FogDensity) * open;
    }

    public static FrameLighting From(RenderRegistry reg, float viewDistance)
    {
        var atm = reg.CurrentAtmosphere;
        var sun = reg.Sun;
        float overcast = 0;
        foreach (var r in reg.Rain) overcast = MathF.Max(overcast, Math.Clamp(r.Overcast, 0, 1));
        var grey = new Vector3(0.55f, 0.58f, 0.62f);
        var zenith = Vector3.Lerp(V3(atm?.SkyZenith ?? new Rgba(0.30f, 0.52f, 0.85f)), grey * 0.85f, overcast);
        var horizon = Vector3.Lerp(V3(atm?.SkyHorizon ?? new Rgba(0.78f, 0.86f, 0.93f)), grey, overcast);
        float shadow = sun is null ? 0 : sun.ShadowStrength * (1 - 0.5f * overcast);
        viewDistance = MathF.Max(1f, viewDistance);
        return new FrameLighting
        {
            Zenith = zenith,
            Horizon = horizon,
            Ground = V3(atm?.GroundColor ?? new Rgba(0.42f, 0.44f, 0.40f)),
            SunDirection = sun is not null && sun.Direction.LengthSquared() > 1e-12f
                ? Vector3.Normalize(sun.Direction)
                : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)),
            SunColor = V3(sun?.Color ?? new Rgba(1f, 0.96f, 0.88f)),
            SunIntensity = (sun?.Intensity ?? 1f) * (1 - 0.6f * overcast),
            ShadowStrength = shadow > 0.001f ? shadow : 0,
            Ambient = V3(atm?.Ambient ?? new Rgba(0.55f, 0.62f, 0.72f)) * (atm?.AmbientIntensity ?? 0.45f),
            FogDensity = (atm?.FogDensity ?? 0.004f) * (1 + 2.5f * overcast),
            ViewDistance = viewDistance,
            FogCloseStart = viewDistance * 0.55f,
            HasSun = sun is not null,
        };
    }

    private static Vector3 V3(Rgba c) => new(c.R, c.G, c.B);
}
