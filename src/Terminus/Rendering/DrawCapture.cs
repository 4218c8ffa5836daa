using System.Numerics;
using Raylib_cs;
using EMaterial = Terminus.Engine.Rendering.Material;

namespace Terminus.Rendering;

/// <summary>
/// The draws of each frame as the renderer issued them (after its culling and sorting), so a bare loop can issue
/// the same ones again and show what the scene graph, culling and UI cost on top.
/// </summary>
internal sealed class DrawCapture
{
    internal readonly record struct Draw(LitProgram? Program, EMaterial? Material, Mesh Mesh, Matrix4x4[]? Transforms, int Count);

    /// <summary>A share of the static shadow casters drawn into one of the cache's maps.</summary>
    internal sealed class ShadowBuild
    {
        public RenderTexture2D Target;
        public Camera3D Camera;
        public bool Clear;
        /// <summary>Drawn before the frame's shadow map (a map needed at once), not after its scene.</summary>
        public bool Early;
        public readonly List<Mesh> Meshes = new();
    }

    internal sealed class Frame
    {
        public Vector3 Eye, Forward, Up, Right;
        public float Fov, Near, Far;
        public int SceneWidth, SceneHeight;
        /// <summary>0 straight to the window, 1 smoothing pass, 2 upscale pass.</summary>
        public int Post;
        public bool Shadows;
        public Camera3D ShadowCam;
        public FrameUniforms Uniforms;
        public FrameLighting Lighting;
        public readonly Vector4[] PointPositions = new Vector4[8];
        public readonly Vector3[] PointColors = new Vector3[8];
        public readonly List<Draw> ShadowDraws = new();
        public readonly List<Draw> OpaqueDraws = new();
        public readonly List<ShadowBuild> Builds = new();
        private readonly Stack<ShadowBuild> spareBuilds = new();
        /// <summary>The frame's shadow map started as a copy from this frame buffer at (x, y), when not 0.</summary>
        public uint CopyFrom;
        public int CopyX, CopyY, CopySize;
        private readonly List<Matrix4x4[]> owned = new();

        private Matrix4x4[]? Copy(Matrix4x4[]? src, int n)
        {
            if (src is null) return null;
            var a = Owner!.Rent(n);
            // raylib's own instanced draw, which the bare loop uses, takes them transposed.
            for (int i = 0; i < n; i++) a[i] = Matrix4x4.Transpose(src[i]);
            owned.Add(a);
            return a;
        }

        public void ShadowCopy(uint from, int x, int y, int size) => (CopyFrom, CopyX, CopyY, CopySize) = (from, x, y, size);

        public List<Mesh> BeginShadowBuild(RenderTexture2D target, Camera3D camera, bool clear)
        {
            var b = spareBuilds.Count > 0 ? spareBuilds.Pop() : new ShadowBuild();
            (b.Target, b.Camera, b.Clear, b.Early) = (target, camera, clear, CopyFrom == 0);
            b.Meshes.Clear();
            Builds.Add(b);
            return b.Meshes;
        }

        public void Shadow(Mesh mesh, Matrix4x4[]? transforms, int count) => ShadowDraws.Add(new Draw(null, null, mesh, Copy(transforms, count), count));

        public void ShadowCamera(Camera3D cam)
        {
            Shadows = true;
            ShadowCam = cam;
        }

        public void Instanced(LitProgram p, EMaterial m, Mesh mesh, Matrix4x4[] transforms, int count) =>
            OpaqueDraws.Add(new Draw(p, m, mesh, Copy(transforms, count), count));

        public void Static(LitProgram p, Mesh mesh) => OpaqueDraws.Add(new Draw(p, null, mesh, null, 0));

        internal DrawCapture? Owner;

        internal void Reset(DrawCapture owner)
        {
            Owner = owner;
            foreach (var a in owned) owner.Return(a);
            owned.Clear();
            ShadowDraws.Clear();
            OpaqueDraws.Clear();
            foreach (var b in Builds) spareBuilds.Push(b);
            Builds.Clear();
            CopyFrom = 0;
            Shadows = false;
        }
    }

    private readonly Stack<Frame> free = new();
    private readonly Dictionary<int, Stack<Matrix4x4[]>> arrays = new();
    private Frame? current, last;

    internal Matrix4x4[] Rent(int n)
    {
        n = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, n));
        return arrays.TryGetValue(n, out var s) && s.Count > 0 ? s.Pop() : new Matrix4x4[n];
    }

    internal void Return(Matrix4x4[] a)
    {
        if (!arrays.TryGetValue(a.Length, out var s)) arrays[a.Length] = s = new Stack<Matrix4x4[]>();
        s.Push(a);
    }

    public Frame Begin(Vector3 eye, Vector3 fwd, Vector3 up, float fov, float near, float far)
    {
        var f = free.Count > 0 ? free.Pop() : new Frame();
        f.Reset(this);
        (f.Eye, f.Forward, f.Up, f.Fov, f.Near, f.Far) = (eye, fwd, up, fov, near, far);
        current = f;
        return f;
    }

    public void End(in FrameUniforms uniforms, int sw, int sh, int post, in FrameLighting light, Vector3 right)
    {
        var f = current!;
        var u = uniforms;
        // The light arrays are the renderer's own and change next frame.
        Array.Copy(u.PointPositions, f.PointPositions, Math.Min(8, u.PointPositions.Length));
        Array.Copy(u.PointColors, f.PointColors, Math.Min(8, u.PointColors.Length));
        f.Uniforms = u with { PointPositions = f.PointPositions, PointColors = f.PointColors };
        (f.SceneWidth, f.SceneHeight, f.Post, f.Lighting, f.Right) = (sw, sh, post, light, right);
        if (last is not null) free.Push(last);
        last = f;
        current = null;
    }

    /// <summary>The last whole frame; hand it back with <see cref="Recycle"/>.</summary>
    public Frame Take()
    {
        var f = last ?? throw new InvalidOperationException("no frame was captured");
        last = null;
        return f;
    }

    public void Recycle(Frame f) => free.Push(f);
}
