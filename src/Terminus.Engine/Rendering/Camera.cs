using System.Numerics;

namespace Terminus.Engine.Rendering;

/// <summary>A ray in world space; the direction is unit length.</summary>
public readonly record struct WorldRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A viewpoint looking along its object's forward axis. Of the live cameras the one with the highest
/// <see cref="Depth"/> draws, so a camera with a higher depth takes over while its object is active.
/// </summary>
public sealed class Camera : RenderComponent
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public int Depth { get; set; }

    /// <summary>The camera that draws the runtime's current scene, or null when none is live.</summary>
    public static Camera? Current(Runtime runtime) => runtime.GetService<RenderRegistry>()?.CurrentCamera;

    /// <summary>The ray from the eye through a point given in window pixels (top-left origin).</summary>
    public WorldRay ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        float w = MathF.Max(1, screenSize.X), h = MathF.Max(1, screenSize.Y);
        float nx = 2f * pixel.X / w - 1f;
        float ny = 1f - 2f * pixel.Y / h;
        float t = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        var rot = Transform.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var d = Vector3.Normalize(f + r * (nx * t * w / h) + u * (ny * t));
        return new WorldRay(Transform.Position, d);
    }

    /// <summary>Window pixel of a world point, or null when it is behind the camera.</summary>
    public Vector2? WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (local.Z <= 1e-5f) return null;
        float t = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        float aspect = screenSize.X / MathF.Max(1, screenSize.Y);
        float nx = local.X / (local.Z * t * aspect);
        float ny = local.Y / (local.Z * t);
        return new Vector2((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y);
    }

    private protected override void Register(RenderRegistry r) => r.Cameras.Add(this);

    private protected override void Unregister(RenderRegistry r) => r.Cameras.Remove(this);
}
