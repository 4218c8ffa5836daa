using System.Numerics;

namespace Terminus.Engine.Rendering;

/// <summary>The sun: parallel light along its object's forward axis. The brightest live one lights the scene.</summary>
public sealed class DirectionalLight : RenderComponent
{
    public Rgba Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    /// <summary>How dark shadows are: 0 none, 1 only ambient light remains in shadow.</summary>
    public float ShadowStrength
    {
        get => shadowStrength;
        set => shadowStrength = Math.Clamp(value, 0f, 1f);
    }

    private float shadowStrength = 0.8f;

    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    private protected override void Register(RenderRegistry r) => r.Suns.Add(this);

    private protected override void Unregister(RenderRegistry r) => r.Suns.Remove(this);
}

/// <summary>A light that fades out to nothing at its range. The renderer uses the few nearest the camera.</summary>
public sealed class PointLight : RenderComponent
{
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 8f;

    private protected override void Register(RenderRegistry r) => r.PointLights.Add(this);

    private protected override void Unregister(RenderRegistry r) => r.PointLights.Remove(this);
}

/// <summary>Sky, ambient light and fog of a scene; the last one enabled applies. Without one the defaults apply.</summary>
public sealed class Atmosphere : RenderComponent
{
    public Rgba SkyZenith { get; set; } = new(0.30f, 0.52f, 0.85f);
    public Rgba SkyHorizon { get; set; } = new(0.78f, 0.86f, 0.93f);
    public Rgba GroundColor { get; set; } = new(0.42f, 0.44f, 0.40f);

    /// <summary>Light from the sky that reaches every surface, shadowed or not.</summary>
    public Rgba Ambient { get; set; } = new(0.55f, 0.62f, 0.72f);
    public float AmbientIntensity { get; set; } = 0.45f;

    /// <summary>Fog thickness per metre (exponential); 0 for clear air. Fog takes the horizon colour.</summary>
    public float FogDensity { get; set; } = 0.004f;

    private protected override void Register(RenderRegistry r) => r.Atmospheres.Add(this);

    private protected override void Unregister(RenderRegistry r) => r.Atmospheres.Remove(this);
}
