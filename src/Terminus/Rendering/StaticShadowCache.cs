using System.Numerics;
using Raylib_cs;

namespace Terminus.Rendering;

/// <summary>
/// The town's static shadow casters, drawn once into a depth map a margin larger than the frame's shadow map, on
/// the same texel grid and depth range, so each frame starts its shadow map as a plain copy of a square of it and
/// draws only the movable casters on top. When the view drifts half a margin from the map's centre, the next map is
/// drawn around the new view a few casters a frame and takes over once whole; a jump past the margin, a new sun or
/// new scenery draws it at once.
/// </summary>
internal sealed class StaticShadowCache : IDisposable
{
    /// <summary>Frames a map is drawn over in the background.</summary>
    private const int BuildFrames = 6;
    /// <summary>Depth from the map's centre to its camera; the range covered is twice this.</summary>
    public const float Reach = 150f;

    private sealed class Map
    {
        public RenderTexture2D Target;
        public Vector3 Centre;
        public Vector3 SunDirection;
        public Camera3D Camera;
        public Matrix4x4 ViewProjection;
        public bool Valid;
    }

    private readonly Map[] maps = [new(), new()];
    private readonly int liveSize, size;
    private readonly float texel, half;
    private int current = -1;
    private int building = -1;
    private int buildStep;
    private long buildTriangles, builtTriangles;
    private readonly List<StaticChunk> buildList = new();
    private int buildNext;
    private readonly Raylib_cs.Material depth;

    /// <summary>Triangles drawn into the maps this frame.</summary>
    public long LastTriangles { get; private set; }
    /// <summary>Draws made into the maps this frame.</summary>
    public int LastDraws { get; private set; }

    /// <param name="liveSize">Texels across the frame's shadow map.</param>
    /// <param name="liveHalf">Metres from its centre to its edge.</param>
    /// <param name="depth">The depth-only material the casters are drawn with.</param>
    public StaticShadowCache(int liveSize, float liveHalf, Raylib_cs.Material depth)
    {
        this.liveSize = liveSize;
        this.depth = depth;
        texel = 2 * liveHalf / liveSize;
        // A fifth of the view's width each side, rounded to keep the copied square's corner on whole texels.
        int margin = Math.Max(16, liveSize / 5);
        size = liveSize + 2 * margin;
        half = size * texel / 2;
        foreach (var m in maps) m.Target = SceneRenderer.LoadDepthTarget(size, compare: false);
    }

    /// <summary>Metres the frame's shadow box may move from a map's centre before that map no longer covers it.</summary>
    public float Margin => (size - liveSize) / 2 * texel;

    public int Size => size;

    /// <summary>Forget every map: the scenery changed.</summary>
    public void Invalidate()
    {
        foreach (var m in maps) m.Valid = false;
        current = -1;
        building = -1;
    }

    /// <summary>
    /// Where the frame's shadow box goes: at (<paramref name="fx"/>, <paramref name="fy"/>) across the sun, at the
    /// current map's depth so the copied depths agree; draws a map now when none covers it.
    /// </summary>
    public Vector3 Place(float fx, float fy, float fz, Vector3 lr, Vector3 lu, Vector3 ld, List<StaticChunk> casters, DrawCapture.Frame? capture)
    {
        LastTriangles = 0;
        LastDraws = 0;
        if (current >= 0 && !Covers(maps[current], fx, fy, lr, lu, ld, 1f))
        {
            // The one being drawn may do: finish it now.
            if (building >= 0 && Covers(maps[building], fx, fy, lr, lu, ld, 1f))
            {
                while (building >= 0) Step(int.MaxValue, capture);
            }
            else
            {
                current = -1;
            }
        }
        if (current < 0)
        {
            int i = building >= 0 ? building : 0;
            Begin(i, lr * fx + lu * fy + ld * fz, ld, casters);
            while (building >= 0) Step(int.MaxValue, capture);
        }
        var c = maps[current].Centre;
        return lr * fx + lu * fy + ld * Vector3.Dot(c, ld);
    }

    private bool Covers(Map m, float fx, float fy, Vector3 lr, Vector3 lu, Vector3 ld, float fraction)
    {
        if (!m.Valid || Vector3.DistanceSquared(m.SunDirection, ld) > 1e-10f) return false;
        float limit = Margin * fraction + texel * 0.25f;
        return MathF.Abs(fx - Vector3.Dot(m.Centre, lr)) <= limit && MathF.Abs(fy - Vector3.Dot(m.Centre, lu)) <= limit;
    }

    /// <summary>After the frame's scene: starts the next map when the view has drifted, or draws a part of it.</summary>
    public void Advance(Vector3 focus, Vector3 lr, Vector3 lu, Vector3 ld, float fz, List<StaticChunk> casters, DrawCapture.Frame? capture)
    {
        if (building < 0 && current >= 0)
        {
            float fx = Vector3.Dot(focus, lr), fy = Vector3.Dot(focus, lu);
            if (!Covers(maps[current], fx, fy, lr, lu, ld, 0.5f)) Begin(1 - current, lr * fx + lu * fy + ld * fz, ld, casters);
        }
        if (building >= 0) Step(BuildFrames, capture);
    }

    private void Begin(int index, Vector3 centre, Vector3 ld, List<StaticChunk> casters)
    {
        var m = maps[index];
        m.Valid = false;
        m.Centre = centre;
        m.SunDirection = ld;
        var lr0 = MathF.Abs(ld.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lr = Vector3.Normalize(Vector3.Cross(lr0, ld));
        var lu = Vector3.Cross(ld, lr);
        m.Camera = new Camera3D(centre - ld * Reach, centre, lu, half * 2, CameraProjection.Orthographic);
        var box = new ShadowBox(centre, lr, lu, ld, half, Reach);
        buildList.Clear();
        buildTriangles = 0;
        foreach (var c in casters)
            if (box.Intersects(c.Bounds))
            {
                buildList.Add(c);
                buildTriangles += c.Mesh.TriangleCount;
            }
        building = index;
        buildStep = 0;
        buildNext = 0;
        builtTriangles = 0;
    }

    /// <summary>Draws the next share of the map being built (all of the rest when <paramref name="parts"/> is large).</summary>
    private void Step(int parts, DrawCapture.Frame? capture)
    {
        var m = maps[building];
        buildStep++;
        long goal = parts == int.MaxValue || buildStep >= parts ? long.MaxValue : buildTriangles * buildStep / parts;
        bool clear = buildNext == 0;
        Raylib.BeginTextureMode(m.Target);
        if (clear) Raylib.ClearBackground(Color.White);
        Rlgl.SetClipPlanes(1, 2 * Reach);
        Raylib.BeginMode3D(m.Camera);
        if (clear) m.ViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetCullFace(0);
        var drawn = capture?.BeginShadowBuild(m.Target, m.Camera, clear);
        while (buildNext < buildList.Count && builtTriangles < goal)
        {
            var mesh = buildList[buildNext++].Mesh;
            Raylib.DrawMesh(mesh, depth, Matrix4x4.Identity);
            drawn?.Add(mesh);
            builtTriangles += mesh.TriangleCount;
            LastTriangles += mesh.TriangleCount;
            LastDraws++;
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Raylib.EndTextureMode();
        Rlgl.SetClipPlanes(0.01, 1000);
        if (buildNext < buildList.Count) return;
        m.Valid = true;
        current = building;
        building = -1;
        buildList.Clear();
    }

    /// <summary>
    /// Copies the square under the frame's shadow box into the frame's shadow map (bound to no frame buffer), and
    /// returns where it came from, for the bench's replay.
    /// </summary>
    public (uint from, int x, int y) CopyInto(RenderTexture2D live, Vector3 focus)
    {
        var m = maps[current];
        var p = Raymath.Vector3Transform(focus, m.ViewProjection);
        int x = (int)MathF.Round((p.X * 0.5f + 0.5f) * size - liveSize / 2f);
        int y = (int)MathF.Round((p.Y * 0.5f + 0.5f) * size - liveSize / 2f);
        GlCalls.CopyDepth(m.Target.Id, x, y, live.Id, liveSize);
        return (m.Target.Id, x, y);
    }

    public void Dispose()
    {
        foreach (var m in maps) SceneRenderer.UnloadDepthTarget(m.Target);
    }
}
