using System.Numerics;

namespace Terminus.Engine.Rendering;

/// <summary>
/// Falling rain around its object (or around the drawing camera), drawn while the object is active.
/// Drops are simulated on game time, so rain hangs still while the game is paused.
/// </summary>
public sealed class RainEffect : RenderComponent
{
    private const int DefaultDrops = 1200;

    // Made with the scene, so a shower that starts mid-drive leaves no garbage.
    private Vector3[] drops = new Vector3[DefaultDrops];

    public int DropCount { get; set; } = DefaultDrops;

    /// <summary>Half the width of the square column of rain, in metres.</summary>
    public float Radius { get; set; } = 22f;
    public float Height { get; set; } = 16f;
    public float FallSpeed { get; set; } = 16f;
    public float StreakLength { get; set; } = 0.55f;

    /// <summary>Sideways drift of the drops in metres per second.</summary>
    public Vector3 Wind { get; set; } = new(0.8f, 0, 0.3f);

    public Rgba Color { get; set; } = new(0.72f, 0.78f, 0.88f, 0.55f);

    /// <summary>How much the sky greys and the sun dims while it rains, 0 to 1.</summary>
    public float Overcast { get; set; } = 0.55f;

    /// <summary>Centre the rain on the drawing camera instead of on this object.</summary>
    public bool FollowCamera { get; set; } = true;

    /// <summary>Drop positions relative to <see cref="Center"/>, one streak each (its lower end).</summary>
    public ReadOnlySpan<Vector3> Drops => drops;

    public Vector3 Center
    {
        get
        {
            if (FollowCamera)
            {
                var cam = Camera.Current(Runtime);
                if (cam is not null) return cam.Transform.Position;
            }
            return Transform.Position;
        }
    }

    protected internal override void OnStart() => Seed();

    private void Seed()
    {
        var rnd = Runtime.Random;
        int n = Math.Max(0, DropCount);
        if (drops.Length != n) drops = new Vector3[n];
        for (int i = 0; i < drops.Length; i++)
            drops[i] = new Vector3(rnd.Range(-Radius, Radius), rnd.Range(-Height * 0.3f, Height * 0.7f), rnd.Range(-Radius, Radius));
    }

    protected internal override void OnFrame()
    {
        if (drops.Length != Math.Max(0, DropCount)) Seed();
        float dt = Runtime.Clock.FrameDeltaTime;
        if (dt <= 0) return;
        var rnd = Runtime.Random;
        var fall = new Vector3(Wind.X, -FallSpeed, Wind.Z) * dt;
        float bottom = -Height * 0.3f;
        for (int i = 0; i < drops.Length; i++)
        {
            var p = drops[i] + fall;
            if (p.Y < bottom)
                p = new Vector3(rnd.Range(-Radius, Radius), p.Y + Height, rnd.Range(-Radius, Radius));
            // Keep the column square as the wind blows drops out of it.
            if (p.X > Radius) p.X -= 2 * Radius; else if (p.X < -Radius) p.X += 2 * Radius;
            if (p.Z > Radius) p.Z -= 2 * Radius; else if (p.Z < -Radius) p.Z += 2 * Radius;
            drops[i] = p;
        }
    }

    private protected override void Register(RenderRegistry r) => r.Rain.Add(this);

    private protected override void Unregister(RenderRegistry r) => r.Rain.Remove(this);
}
