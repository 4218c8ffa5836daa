using System.Numerics;
using Raylib_cs;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using EMaterial = Terminus.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Terminus.Rendering;

/// <summary>
/// Draws a runtime's scene as passes over one frame's worked-out light (<see cref="FrameLighting"/>): the sun's
/// shadow map, opaque geometry near to far (merged static chunks and instanced movable meshes), the sky behind it,
/// rain and sprites, the smoothing or upscaling pass, then the UI at the window's full size. The engine's world is
/// left-handed (+X right, +Y up, +Z forward) and raylib's is right-handed, so the 3D pass mirrors X in the view and
/// culls the other face; everything is computed in engine space.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    internal const int ShadowSlot = 14;
    internal const int NoiseSlot = 13;
    private const float ShadowHalf = 30f;
    private const int MaxPointLights = 8;
    /// <summary>Things smaller than this fraction of their distance cover under a pixel: not drawn.</summary>
    private const float TinyAngle = 0.0012f;
    /// <summary>Chunk draws sent to the rasteriser at a time.</summary>
    private const int FlushEvery = 20;

    /// <summary>The lowest a receiver of shadows stands: a caster's shadow is swept down to here.</summary>
    private const float GroundLevel = -0.5f;

    private readonly Runtime runtime;
    private readonly LitPrograms programs;
    private readonly Shader depthStatic, depthInst, skyShader;
    // Made when first needed: the default picture draws without either pass.
    private Shader fxaaShader, upscaleShader;
    private readonly int skyResolution, skyForward, skyRight, skyUp, skyTanHalfFov, skyZenith, skyHorizon, skyGround, skySunDir, skySunColor;
    private int fxaaTexel, upscaleTexel, upscaleSharpen;
    private RMaterial depthStaticMat, depthInstMat;
    private RenderTexture2D sceneRt;
    private readonly Texture2D noiseTexture;
    private RenderTexture2D shadowRt;
    private int shadowSize;
    private StaticShadowCache? shadowCache;
    private readonly Dictionary<MeshData, Mesh> gpuMeshes = new(ReferenceEqualityComparer.Instance);
    // Sized for a town's batches at every detail level, so it does not grow in play.
    private readonly Dictionary<(MeshData, EMaterial), Group> groups = new(2048);
    private readonly List<Group> liveGroups = new();
    private readonly Stack<Group> spareGroups = new();
    private int preparedMovables = -1;
    private const int SpareGroups = 32;
    private bool sparesMade;
    private readonly Dictionary<Sprite, Texture2D> spriteTextures = new(ReferenceEqualityComparer.Instance);
    private List<StaticChunk> chunks = new();
    private List<StaticChunk> casters = new();
    private float focal = 624f;
    private Scene? builtScene;
    private int builtVersion = -1;
    private readonly UiRenderer ui;
    private readonly List<(float dist, SpriteRenderer s)> spriteOrder = new(64);
    private readonly List<VisibleChunk> visibleChunks = new();
    private readonly Vector4[] pointPos = new Vector4[MaxPointLights];
    private readonly Vector3[] pointCol = new Vector3[MaxPointLights];
    private int pointCount;
    private readonly List<PointCandidate> pointCandidates = new();
    private int frame;
    private uint pixelQuery;
    private long shadowTris;

    private readonly record struct VisibleChunk(float Distance, StaticChunk Chunk, Mesh Mesh, bool Shadowed, bool Lamps);

    private readonly record struct PointCandidate(float Distance, Vector3 Position, float Range, Vector3 Color);

    internal sealed class Group
    {
        public MeshData Mesh = null!;
        public EMaterial Material = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int ShadowCount;
        public Matrix4x4[] ShadowTransforms = new Matrix4x4[16];
        public bool Shadowed, Lamps;
        public float Nearest;
        public int LastFrame;
        /// <summary>How many movable renderers could join this batch.</summary>
        public int Needed;
        public readonly InstanceBuffer Buffer = new(), ShadowBuffer = new();

        public void Unload()
        {
            Buffer.Unload();
            ShadowBuffer.Unload();
        }
    }

    private static readonly Comparison<VisibleChunk> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<Group> GroupNearFirst = (a, b) => a.Nearest.CompareTo(b.Nearest);
    private static readonly Comparison<PointCandidate> LightNearFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<(float dist, SpriteRenderer s)> FarFirst = (a, b) => b.dist.CompareTo(a.dist);

    /// <summary>What the last frame drew, for the bench and the log.</summary>
    public int LastChunksDrawn { get; private set; }
    public int LastInstancedBatches { get; private set; }
    public int LastMovableDrawn { get; private set; }
    public int LastDrawCalls { get; private set; }
    public long LastTriangles { get; private set; }
    /// <summary>Draws that took the program with shadows and lamps; the rest took the cheaper far one.</summary>
    public int LastNearDraws { get; private set; }
    public int LastLamps => pointCount;
    public int ChunkCount => chunks.Count;
    public long LastShadowTriangles { get; private set; }

    /// <summary>The merged chunks' sizes, for the bench: (triangles, casts shadows, large, pattern kind, size).</summary>
    internal IEnumerable<(int tris, bool casts, bool large, int kind, Vector3 size)> ChunkSummary() =>
        chunks.Select(c => (c.Mesh.TriangleCount, c.CastShadows, c.Large, c.Kind, c.Bounds.Size));
    /// <summary>Vertices held for the merged chunks at all their levels, and for the shadow casters, for the bench.</summary>
    internal (long view, long casters) StaticVertices()
    {
        long v = 0, c = 0;
        foreach (var ch in chunks)
            for (int i = 0; i < ch.Levels.Length; i++)
                if (i == 0 || ch.Levels[i].VaoId != ch.Levels[i - 1].VaoId) v += ch.Levels[i].VertexCount;
        foreach (var ch in casters) c += ch.Mesh.VertexCount;
        return (v, c);
    }

    public int ShadowResolution => shadowSize;

    /// <summary>Counts the pixels the 3D passes shade into <see cref="LastPixelsShaded"/> (reading it back stalls).</summary>
    public bool CountPixels { get; set; }
    public long LastPixelsShaded { get; private set; }

    /// <summary>The last frame's viewpoint, view volume and shadow box, for the bench's census of triangles.</summary>
    internal readonly record struct ViewState(Vector3 Eye, Frustum Frustum, ShadowBox ShadowBox, bool Shadows);

    internal ViewState LastView { get; private set; }

    /// <summary>When set, every frame's draws are written here (the bench replays them through a bare loop).</summary>
    internal DrawCapture? Capture { get; set; }

    public SceneRenderer(Runtime runtime, FontSet fonts)
    {
        this.runtime = runtime;
        shadowSize = Math.Clamp(runtime.Graphics.ShadowResolution, 256, 4096);
        shadowRt = LoadDepthTarget(shadowSize, compare: true);
        bool hardwarePcf = GlCalls.TryEnableDepthCompare(shadowRt.Depth.Id);
        programs = new LitPrograms(hardwarePcf);
        noiseTexture = MakeNoiseTexture();
        depthStatic = Load(Shaders.DepthStaticVs, Shaders.DepthFs);
        depthInst = Load(Shaders.DepthInstancedVs, Shaders.DepthFs);
        depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInst, "instanceTransform");
        skyShader = Raylib.LoadShaderFromMemory(null, Shaders.SkyFs);
        skyResolution = Raylib.GetShaderLocation(skyShader, "resolution");
        skyForward = Raylib.GetShaderLocation(skyShader, "camForward");
        skyRight = Raylib.GetShaderLocation(skyShader, "camRight");
        skyUp = Raylib.GetShaderLocation(skyShader, "camUp");
        skyTanHalfFov = Raylib.GetShaderLocation(skyShader, "tanHalfFov");
        skyZenith = Raylib.GetShaderLocation(skyShader, "zenith");
        skyHorizon = Raylib.GetShaderLocation(skyShader, "horizon");
        skyGround = Raylib.GetShaderLocation(skyShader, "ground");
        skySunDir = Raylib.GetShaderLocation(skyShader, "sunDir");
        skySunColor = Raylib.GetShaderLocation(skyShader, "sunColor");
        depthStaticMat = MaterialWith(depthStatic);
        depthInstMat = MaterialWith(depthInst);
        if (GlCalls.CanCopyDepth) shadowCache = new StaticShadowCache(shadowSize, ShadowHalf, depthStaticMat);
        ui = new UiRenderer(fonts, SpriteTexture);
        UsePostAntiAliasing = !WindowMultisamples();
        runtime.Log.Info(UsePostAntiAliasing
            ? "The window has no working multisampling; smoothing edges in a post pass instead"
            : "Drawing with the window's multisampling");
    }

    /// <summary>Draw the sun's shadows when the graphics options also allow them.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Keep the static casters' shadows in a larger map drawn now and then (off: all drawn each frame).</summary>
    public bool UseShadowCache { get; set; } = true;

    /// <summary>True to smooth edges with a post pass because the window's multisampling does nothing.</summary>
    public bool UsePostAntiAliasing { get; set; }

    /// <summary>
    /// Some drivers (software GL on a virtual display) report samples but resolve single-sampled, so draw a
    /// slanted edge and look for partly covered pixels.
    /// </summary>
    private static bool WindowMultisamples()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTriangle(new Vector2(10, 10), new Vector2(10, 40), new Vector2(100, 40), Color.White);
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        int partial = 0;
        float k = img.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
        for (int y = 12; y < 40; y++)
            for (int x = 12; x < 98; x++)
            {
                var c = Raylib.GetImageColor(img, (int)(x * k), (int)(y * k));
                if (c.R > 20 && c.R < 235) partial++;
            }
        Raylib.UnloadImage(img);
        return partial > 10;
    }

    private static Shader Load(string vs, string fs)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException("a renderer shader failed to compile");
        return s;
    }

    /// <summary>A tiling grid of random values; filtered, one fetch gives smooth value noise.</summary>
    private static Texture2D MakeNoiseTexture()
    {
        const int n = 64;
        var px = new byte[n * n];
        var rnd = new Random(12345);
        rnd.NextBytes(px);
        Texture2D t;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    private static RMaterial MaterialWith(Shader s)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    /// <summary>
    /// A square depth-only frame buffer: 16-bit where the GL lets us make one (the frame's map and the cache's must
    /// match to be copied; 16 bits resolve millimetres over the sun's depth range).
    /// </summary>
    internal static RenderTexture2D LoadDepthTarget(int size, bool compare)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = size;
        t.Texture.Height = size;
        Rlgl.EnableFramebuffer(t.Id);
        uint depth = GlCalls.LoadDepthTexture16(size);
        t.Depth.Id = depth != 0 ? depth : Rlgl.LoadTextureDepth(size, size, false);
        t.Depth.Width = size;
        t.Depth.Height = size;
        t.Depth.Format = (PixelFormat)19;
        t.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (compare) GlCalls.TryEnableDepthCompare(t.Depth.Id);
        return t;
    }

    internal static void UnloadDepthTarget(RenderTexture2D t)
    {
        Rlgl.UnloadFramebuffer(t.Id);
        Rlgl.UnloadTexture(t.Depth.Id);
    }

    /// <summary>The graphics options as they stand this frame: a new shadow map size remakes the map.</summary>
    private void ApplyOptions(GraphicsOptions g)
    {
        int size = Math.Clamp(g.ShadowResolution, 256, 4096);
        if (size != shadowSize)
        {
            UnloadDepthTarget(shadowRt);
            shadowRt = LoadDepthTarget(size, compare: true);
            shadowSize = size;
            if (shadowCache is not null)
            {
                shadowCache.Dispose();
                shadowCache = new StaticShadowCache(shadowSize, ShadowHalf, depthStaticMat);
            }
            if (builtScene is not null) RebuildCasters(RenderRegistry.For(runtime));
        }
    }

    /// <summary>Draws the current scene into the current frame buffer (call between BeginDrawing and EndDrawing).</summary>
    public void Draw(int width, int height)
    {
        Mark(0);
        var options = runtime.Graphics;
        ApplyOptions(options);
        frame++;
        var scene = runtime.Scenes.Current;
        var reg = RenderRegistry.For(runtime);
        if (scene != builtScene || reg.StaticVersion != builtVersion) RebuildStatic(scene, reg);

        var cam = reg.CurrentCamera;
        Vector3 eye, fwd, up, right;
        float fov = 60, near = 0.1f, far = 1000f;
        if (cam is not null)
        {
            eye = cam.Transform.Position;
            fwd = cam.Transform.Forward;
            up = cam.Transform.Up;
            right = cam.Transform.Right;
            fov = cam.FieldOfView;
            near = cam.Near;
            far = cam.Far;
        }
        else
        {
            eye = new Vector3(0, 8, -16);
            var rot = Angles.LookRotation(-eye, Vector3.UnitY);
            fwd = Vector3.Transform(Vector3.UnitZ, rot);
            up = Vector3.Transform(Vector3.UnitY, rot);
            right = Vector3.Transform(Vector3.UnitX, rot);
        }
        // Nothing is drawn past the view distance; the fog has closed by then, so nothing pops.
        float viewDistance = Math.Clamp(options.ViewDistance, near + 1f, far);
        far = viewDistance;
        var light = FrameLighting.From(reg, viewDistance);
        float scale = Math.Clamp(options.RenderScale, 0.5f, 1f);
        int sw = Math.Max(1, (int)MathF.Round(width * scale)), sh = Math.Max(1, (int)MathF.Round(height * scale));
        if (sw >= width - 1) (sw, sh) = (width, height);
        float aspect = width / (float)Math.Max(1, height);
        var frustum = new Frustum(eye, fwd, right, up, fov, aspect, near, far);
        focal = sh * 0.5f / MathF.Tan(fov * 0.5f * MathF.PI / 180f);

        bool shadows = ShadowsEnabled && options.Shadows && light.HasSun && light.ShadowStrength > 0;
        var capture = Capture?.Begin(eye, fwd, up, fov, near, far);
        var cache = shadows && UseShadowCache ? shadowCache : null;
        var shadowBox = FitShadow(eye, fwd, light.SunDirection, cache, capture, out var focus, out var lr, out var lu, out float naturalDepth);
        LastView = new ViewState(eye, frustum, shadowBox, shadows);
        GatherLights(reg, eye);
        PrepareBatches(reg);
        GatherMovable(reg, frustum, shadowBox, eye, light.SunDirection, shadows);
        GatherChunks(frustum, shadowBox, eye, shadows);
        Mark(1);

        int draws = 0;
        long tris = 0;
        shadowTris = 0;
        var lightVP = shadows ? ShadowPass(shadowBox, frustum, focus, lu, light.SunDirection, cache, ref draws, ref tris, capture) : Matrix4x4.Identity;
        Mark(2);

        var uniforms = new FrameUniforms
        {
            Frame = frame,
            Lighting = light,
            Eye = eye,
            Shadows = shadows,
            ShadowMapSize = shadowSize,
            ShadowOffset = 1.5f * 2 * ShadowHalf / shadowSize,
            LightViewProjection = lightVP,
            PointCount = pointCount,
            PointPositions = pointPos,
            PointColors = pointCol,
        };

        // Smoothing where the window cannot multisample, and a scene drawn smaller than the window, go through a
        // texture; otherwise the scene goes straight to the window.
        bool smooth = options.Smoothing && UsePostAntiAliasing;
        bool offscreen = smooth || sw != width;
        if (!UsePostAntiAliasing) GlCalls.SetMultisample(options.Smoothing);
        else GlCalls.SetMultisample(false);
        if (offscreen)
        {
            EnsureSceneTarget(sw, sh);
            Raylib.BeginTextureMode(sceneRt);
        }
        Raylib.ClearBackground(new Color(120, 150, 190, 255));
        if (CountPixels) GlCalls.BeginSamplesPassed(ref pixelQuery);
        OpaquePass(eye, fwd, up, fov, near, far, uniforms, ref draws, ref tris, capture);
        Mark(3);
        SkyPass(sw, sh, fwd, right, up, fov, light);
        draws++;
        DrawRain(reg, right, up);
        DrawSprites(reg, eye, fwd, right, up, frustum, light.SunIntensity, light.Ambient);
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.SetClipPlanes(0.01, 1000);
        if (CountPixels) LastPixelsShaded = GlCalls.EndSamplesPassed(pixelQuery) + (offscreen ? (long)width * height : 0);
        if (offscreen)
        {
            Raylib.EndTextureMode();
            PostPass(width, height, sw, sh, smooth);
            draws++;
        }
        if (!offscreen) GlCalls.Flush();
        Mark(4);
        if (cache is not null)
        {
            // The rasteriser draws the next map's share while this thread lays out the UI.
            cache.Advance(focus, lr, lu, light.SunDirection, naturalDepth, casters, capture);
            draws += cache.LastDraws;
            tris += cache.LastTriangles;
            shadowTris += cache.LastTriangles;
        }
        LastShadowTriangles = shadowTris;
        if (capture is not null) Capture!.End(uniforms, sw, sh, offscreen ? (smooth ? 1 : 2) : 0, light, right);
        LastDrawCalls = draws;
        LastTriangles = tris;

        Mark(5);
        if (DrawUi) ui.Draw(runtime, width, height);
        Mark(6);
    }

    /// <summary>When set (by the bench), the time at each stage of the last frame's drawing, in stopwatch ticks.</summary>
    internal long[]? Stages { get; set; }

    private void Mark(int stage)
    {
        if (Stages is { } s) s[stage] = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    internal bool StretchUpscale { get; set; } = true;

    /// <summary>Off only in the bench, to see what the UI costs.</summary>
    internal bool DrawUi { get; set; } = true;

    /// <summary>
    /// A square of the sun's view around the ground just ahead of the camera, snapped to whole texels so edges do
    /// not crawl as the camera moves.
    /// </summary>
    private ShadowBox FitShadow(Vector3 eye, Vector3 fwd, Vector3 sunDir, StaticShadowCache? cache, DrawCapture.Frame? capture,
        out Vector3 focus, out Vector3 lr, out Vector3 lu, out float fz)
    {
        var ld = sunDir;
        var lu0 = MathF.Abs(ld.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        lr = Vector3.Normalize(Vector3.Cross(lu0, ld));
        lu = Vector3.Cross(ld, lr);
        focus = eye + new Vector3(fwd.X, 0, fwd.Z) * (ShadowHalf * 0.6f);
        float texel = 2 * ShadowHalf / shadowSize;
        float fx = MathF.Round(Vector3.Dot(focus, lr) / texel) * texel;
        float fy = MathF.Round(Vector3.Dot(focus, lu) / texel) * texel;
        fz = Vector3.Dot(focus, ld);
        // With the static casters kept in a larger map, the box sits at that map's depth so its depths copy over.
        focus = cache is not null ? cache.Place(fx, fy, fz, lr, lu, ld, casters, capture) : lr * fx + lu * fy + ld * fz;
        return new ShadowBox(focus, lr, lu, ld, ShadowHalf, StaticShadowCache.Reach);
    }

    /// <summary>Depth from the sun, drawn unmirrored: it only has to agree with the matrix the lit shaders sample with.</summary>
    private Matrix4x4 ShadowPass(in ShadowBox box, in Frustum frustum, Vector3 focus, Vector3 lu, Vector3 ld, StaticShadowCache? cache, ref int draws, ref long tris, DrawCapture.Frame? capture)
    {
        long tris0 = tris;
        if (cache is not null)
        {
            var (from, x, y) = cache.CopyInto(shadowRt, focus);
            capture?.ShadowCopy(from, x, y, shadowSize);
            draws++;
        }
        Raylib.BeginTextureMode(shadowRt);
        if (cache is null) Raylib.ClearBackground(Color.White);
        Rlgl.SetClipPlanes(1, 2 * StaticShadowCache.Reach);
        var lightCam = new Camera3D(focus - ld * StaticShadowCache.Reach, focus, lu, ShadowHalf * 2, CameraProjection.Orthographic);
        Raylib.BeginMode3D(lightCam);
        var lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetCullFace(0);
        if (cache is null)
            foreach (var c in casters)
                if (box.Intersects(c.Bounds) && frustum.Intersects(ShadowReach(c.Bounds, ld)))
                {
                    Raylib.DrawMesh(c.Mesh, depthStaticMat, Matrix4x4.Identity);
                    capture?.Shadow(c.Mesh, null, 0);
                    draws++;
                    tris += c.Mesh.TriangleCount;
                }
        foreach (var g in liveGroups)
            if (g.ShadowCount > 0)
            {
                var mesh = GpuMesh(g.Mesh);
                g.ShadowBuffer.Draw(mesh, depthInst, g.ShadowTransforms, g.ShadowCount);
                capture?.Shadow(mesh, g.ShadowTransforms, g.ShadowCount);
                draws++;
                tris += (long)mesh.TriangleCount * g.ShadowCount;
            }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Raylib.EndTextureMode();
        capture?.ShadowCamera(lightCam);
        shadowTris = tris - tris0;
        return lightVP;
    }

    private void EnsureSceneTarget(int w, int h)
    {
        if (sceneRt.Id != 0 && sceneRt.Texture.Width == w && sceneRt.Texture.Height == h) return;
        if (sceneRt.Id != 0) Raylib.UnloadRenderTexture(sceneRt);
        sceneRt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(sceneRt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(sceneRt.Texture, TextureWrap.Clamp);
    }

    /// <summary>Near to far, the ground last: hidden fragments then fail the depth test before they are shaded.</summary>
    private void OpaquePass(Vector3 eye, Vector3 fwd, Vector3 up, float fov, float near, float far, in FrameUniforms uniforms, ref int draws, ref long tris, DrawCapture.Frame? capture)
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(shadowRt.Depth.Id);
        Rlgl.ActiveTextureSlot(NoiseSlot);
        Rlgl.EnableTexture(noiseTexture.Id);
        Rlgl.ActiveTextureSlot(0);

        Rlgl.SetClipPlanes(near, far);
        var m = new Vector3(-1, 1, 1);
        var rlCam = new Camera3D(eye * m, (eye + fwd) * m, up * m, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCam);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.SetCullFace(0);
        // Movable things are mostly the bus and the cars close to it: they go first and hide what is behind them.
        int batches = 0, movable = 0, nearDraws = 0;
        foreach (var g in liveGroups)
        {
            if (g.Count == 0) continue;
            var mat = g.Material;
            var p = programs.Get(true, (int)mat.Pattern, g.Shadowed, g.Lamps ? pointCount : 0);
            if (g.Shadowed || g.Lamps) nearDraws++;
            p.Prepare(uniforms);
            var mesh = GpuMesh(g.Mesh);
            SetMaterial(p, mat);
            g.Buffer.Draw(mesh, p.Shader, g.Transforms, g.Count);
            capture?.Instanced(p, mat, mesh, g.Transforms, g.Count);
            batches++;
            movable += g.Count;
            tris += (long)mesh.TriangleCount * g.Count;
        }
        int k = 0;
        foreach (var v in visibleChunks)
        {
            // In parts, so the rasteriser's threads draw the nearer chunks while this thread sends the rest.
            if (++k % FlushEvery == 0) GlCalls.Flush();
            var p = programs.Get(false, v.Chunk.Kind, v.Shadowed, v.Lamps ? pointCount : 0);
            if (v.Shadowed || v.Lamps) nearDraws++;
            p.Prepare(uniforms);
            Raylib.DrawMesh(v.Mesh, p.Material, Matrix4x4.Identity);
            capture?.Static(p, v.Mesh);
            tris += v.Mesh.TriangleCount;
        }
        LastChunksDrawn = visibleChunks.Count;
        LastInstancedBatches = batches;
        LastMovableDrawn = movable;
        LastNearDraws = nearDraws;
        draws += batches + visibleChunks.Count;

        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(NoiseSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableBackfaceCulling();
    }

    internal static void SetMaterial(LitProgram p, EMaterial mat)
    {
        var s = p.Shader;
        Raylib.SetShaderValue(s, p.BaseColor, new Vector4(mat.BaseColor.R, mat.BaseColor.G, mat.BaseColor.B, mat.BaseColor.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, p.PatternColor, V3(mat.PatternColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Emissive, V3(mat.Emissive), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.PatternScale, MathF.Max(1e-4f, mat.PatternScale), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, p.Specular, mat.Specular, ShaderUniformDataType.Float);
    }

    /// <summary>From the scene's texture to the window: edge smoothing, or a sharpened stretch of a smaller scene.</summary>
    internal void PostPass(int width, int height, int sw, int sh, bool smooth)
    {
        if (smooth)
        {
            if (fxaaShader.Id == 0)
            {
                fxaaShader = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFs);
                fxaaTexel = Raylib.GetShaderLocation(fxaaShader, "texel");
            }
            Raylib.SetShaderValue(fxaaShader, fxaaTexel, new Vector2(1f / sw, 1f / sh), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(fxaaShader);
        }
        else if (StretchUpscale && GlCalls.StretchColorToWindow(sceneRt.Id, sw, sh, width, height))
        {
            return;
        }
        else
        {
            if (upscaleShader.Id == 0)
            {
                upscaleShader = Raylib.LoadShaderFromMemory(null, Shaders.UpscaleFs);
                upscaleTexel = Raylib.GetShaderLocation(upscaleShader, "texel");
                upscaleSharpen = Raylib.GetShaderLocation(upscaleShader, "sharpen");
            }
            Raylib.SetShaderValue(upscaleShader, upscaleTexel, new Vector2(1f / sw, 1f / sh), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(upscaleShader, upscaleSharpen, 0.6f * (1f - sw / (float)width) / 0.5f, ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(upscaleShader);
        }
        Raylib.DrawTexturePro(sceneRt.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
    }

    internal RenderTexture2D ShadowTarget => shadowRt;
    internal RenderTexture2D SceneTarget => sceneRt;
    internal Texture2D NoiseTexture => noiseTexture;
    internal RMaterial DepthStaticMaterial => depthStaticMat;
    internal RMaterial DepthInstancedMaterial => depthInstMat;

    private void GatherChunks(in Frustum frustum, in ShadowBox box, Vector3 eye, bool shadows)
    {
        visibleChunks.Clear();
        foreach (var c in chunks)
        {
            if (!frustum.Intersects(c.Bounds)) continue;
            float d2 = DistanceSquared(eye, c.Bounds);
            visibleChunks.Add(new VisibleChunk(c.Large ? float.MaxValue : d2, c, c.At(MathF.Sqrt(d2)), shadows && box.Intersects(c.Bounds), Lit(c.Bounds)));
        }
        visibleChunks.Sort(NearFirst);
    }

    /// <summary>A box and everything its shadow can fall on: swept along the sun's rays down to the ground.</summary>
    private static Bounds ShadowReach(in Bounds b, Vector3 sunDir)
    {
        if (sunDir.Y > -0.05f) return b;
        var sweep = sunDir * ((b.Max.Y - GroundLevel) / -sunDir.Y);
        return b.Encapsulate(new Bounds(b.Min + sweep, b.Max + sweep));
    }

    /// <summary>Squared distance from a point to the nearest point of a box.</summary>
    private static float DistanceSquared(Vector3 p, in Bounds b) => Vector3.DistanceSquared(p, Vector3.Clamp(p, b.Min, b.Max));

    /// <summary>True when one of this frame's lamps reaches into the box.</summary>
    private bool Lit(in Bounds b)
    {
        for (int i = 0; i < pointCount; i++)
        {
            var l = pointPos[i];
            if (DistanceSquared(new Vector3(l.X, l.Y, l.Z), b) < l.W * l.W) return true;
        }
        return false;
    }

    private void GatherMovable(RenderRegistry reg, in Frustum frustum, in ShadowBox box, Vector3 eye, Vector3 sunDir, bool shadows)
    {
        foreach (var g in liveGroups) { g.Count = 0; g.ShadowCount = 0; g.Shadowed = g.Lamps = false; g.Nearest = float.MaxValue; }
        liveGroups.Clear();
        foreach (var r in reg.Movable)
        {
            if (r.Mesh.Vertices.Length > 65_535) continue;
            var b = r.WorldBounds;
            float d2 = DistanceSquared(eye, b);
            float radius = (b.Max - b.Min).Length() * 0.5f;
            bool seen = frustum.Intersects(b) && radius * radius > d2 * (TinyAngle * TinyAngle);
            bool inBox = box.Intersects(b);
            bool casts = shadows && r.CastShadows && inBox && frustum.Intersects(ShadowReach(b, sunDir));
            if (!seen && !casts) continue;
            var t = r.Transform.LocalToWorld;
            bool round = MeshDetail.HasLevels(r.Mesh);
            var scale = round ? r.Transform.LossyScale : Vector3.One;
            if (seen)
            {
                var mesh = round ? MeshDetail.For(r.Mesh, scale, focal / MathF.Max(0.1f, MathF.Sqrt(d2)), MeshDetail.ViewTolerance) : r.Mesh;
                var g = GroupFor(mesh, r.Material);
                Push(ref g.Transforms, ref g.Count, t);
                g.Shadowed |= shadows && inBox;
                g.Lamps |= Lit(b);
                g.Nearest = MathF.Min(g.Nearest, d2);
            }
            if (casts)
            {
                var mesh = round ? MeshDetail.For(r.Mesh, scale, shadowSize / (2 * ShadowHalf), MeshDetail.ShadowTolerance) : r.Mesh;
                var g = GroupFor(mesh, r.Material);
                Push(ref g.ShadowTransforms, ref g.ShadowCount, t);
            }
        }
        liveGroups.Sort(GroupNearFirst);
        // Materials swapped at run time (a signal changing colour) leave groups behind: the unused ones go back to
        // be taken up again, with their arrays and buffers, by whatever batch next needs one.
        if (frame % 600 == 0 && groups.Count > 64)
        {
            foreach (var (key, g) in groups)
                if (frame - g.LastFrame > 600)
                {
                    groups.Remove(key);
                    spareGroups.Push(g);
                }
        }
    }

    /// <summary>This frame's batch of a mesh in a material, listed the first time something joins it.</summary>
    private Group GroupFor(MeshData mesh, EMaterial material)
    {
        var g = Batch(mesh, material);
        if (g.Count == 0 && g.ShadowCount == 0) liveGroups.Add(g);
        g.LastFrame = frame;
        return g;
    }

    private Group Batch(MeshData mesh, EMaterial material)
    {
        var key = (mesh, material);
        if (!groups.TryGetValue(key, out var g))
        {
            g = spareGroups.TryPop(out var spare) ? spare : new Group();
            (g.Mesh, g.Material) = (mesh, material);
            groups[key] = g;
        }
        return g;
    }

    /// <summary>
    /// Makes the batches (and uploads the meshes) of every movable renderer at each of its detail levels when the
    /// set of them changes, so a car coming into view, or nearer, finds its batch ready instead of making one then.
    /// </summary>
    private void PrepareBatches(RenderRegistry reg)
    {
        if (reg.Movable.Count == preparedMovables) return;
        preparedMovables = reg.Movable.Count;
        foreach (var g in groups.Values) g.Needed = 0;
        foreach (var r in reg.Movable)
        {
            if (r.Mesh.Vertices.Length > 65_535) continue;
            int levels = MeshDetail.HasLevels(r.Mesh) ? MeshData.PrimitiveDetails : 1;
            for (int d = 0; d < levels; d++)
            {
                var mesh = MeshDetail.Level(r.Mesh, d);
                GpuMesh(mesh);
                var g = Batch(mesh, r.Material);
                g.LastFrame = frame;
                g.Needed++;
            }
        }
        // Room for every batch and every instance that could join, so nothing grows its arrays in play; rounded up,
        // so a passenger or a car more than before does not make the town's batches anew.
        if (liveGroups.Capacity < groups.Count) liveGroups.Capacity = groups.Count + SpareGroups;
        bool loading = !sparesMade;
        if (loading)
        {
            // The first time, with the scene just loaded: batches to spare for things that show up in play (a
            // passenger, a car of a colour not yet seen), so their first frame makes none.
            sparesMade = true;
            groups.EnsureCapacity(groups.Count + SpareGroups);
            while (spareGroups.Count < SpareGroups) spareGroups.Push(new Group());
        }
        foreach (var g in groups.Values)
        {
            // At load, room for twice what the scene holds and a few more, so the passengers and cars that come later fit.
            int want = loading ? 2 * g.Needed + 8 : g.Needed;
            int room = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, want));
            if (g.Transforms.Length < want) Array.Resize(ref g.Transforms, room);
            if (g.ShadowTransforms.Length < want) Array.Resize(ref g.ShadowTransforms, room);
        }
    }

    private static void Push(ref Matrix4x4[] arr, ref int n, Matrix4x4 m)
    {
        if (n == arr.Length) Array.Resize(ref arr, n * 2);
        arr[n++] = m;
    }

    internal Mesh GpuMesh(MeshData d)
    {
        if (!gpuMeshes.TryGetValue(d, out var mesh)) gpuMeshes[d] = mesh = StaticBatcher.UploadShared(d);
        return mesh;
    }

    private void RebuildStatic(Scene? scene, RenderRegistry reg)
    {
        foreach (var c in chunks) c.Unload();
        // The far levels leave out what a window as tall as this one shows smaller than a pixel.
        float referenceFocal = MathF.Max(720, Raylib.GetScreenHeight()) * 0.5f / MathF.Tan(30f * MathF.PI / 180f);
        chunks = scene is null ? new() : StaticBatcher.Build(reg.Static, referenceFocal, runtime.Log.Warning);
        RebuildCasters(scene is null ? null : reg);
        visibleChunks.Capacity = Math.Max(visibleChunks.Capacity, chunks.Count);
        if (scene != builtScene) sparesMade = false;
        builtScene = scene;
        builtVersion = reg.StaticVersion;
        // Groups key on materials of the old scene; let them go.
        if (groups.Count > 512)
        {
            foreach (var g in groups.Values) g.Unload();
            groups.Clear();
        }
        runtime.Log.Info($"Merged {reg.Static.Count} static renderers into {chunks.Count} chunks");
    }

    private void RebuildCasters(RenderRegistry? reg)
    {
        foreach (var c in casters) c.Unload();
        casters = reg is null ? new() : StaticBatcher.BuildCasters(reg.Static, 2 * ShadowHalf / shadowSize);
        shadowCache?.Invalidate();
    }

    private void GatherLights(RenderRegistry reg, Vector3 eye)
    {
        pointCandidates.Clear();
        foreach (var p in reg.PointLights)
        {
            var pos = p.Transform.Position;
            pointCandidates.Add(new PointCandidate(Vector3.DistanceSquared(pos, eye), pos, p.Range, V3(p.Color) * p.Intensity));
        }
        foreach (var l in reg.LampLights)
        {
            var pos = l.Transform.Position;
            var e = l.Material.Emissive;
            if (l.LightIntensity <= 0 || MathF.Max(e.R, MathF.Max(e.G, e.B)) <= 0.001f) continue;
            pointCandidates.Add(new PointCandidate(Vector3.DistanceSquared(pos, eye), pos, l.LightRange, V3(e) * l.LightIntensity));
        }
        pointCandidates.Sort(LightNearFirst);
        int n = Math.Min(MaxPointLights, pointCandidates.Count);
        for (int i = 0; i < n; i++)
        {
            var c = pointCandidates[i];
            pointPos[i] = new Vector4(c.Position, MathF.Max(0.01f, c.Range));
            pointCol[i] = c.Color;
        }
        for (int i = n; i < MaxPointLights; i++)
        {
            pointPos[i] = new Vector4(0, -1e4f, 0, 0.01f);
            pointCol[i] = Vector3.Zero;
        }
        pointCount = n;
    }

    /// <summary>
    /// After the opaque geometry, at the far plane: only pixels nothing else covered get the sky shader.
    /// rlgl's matrix stack routes pushed model-view changes elsewhere, so the matrices are swapped directly.
    /// </summary>
    internal void SkyPass(int w, int h, Vector3 f, Vector3 r, Vector3 u, float fov, in FrameLighting l)
    {
        var s = skyShader;
        Raylib.SetShaderValue(s, skyResolution, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, skyForward, f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, skyRight, r, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, skyUp, u, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, skyTanHalfFov, MathF.Tan(fov * 0.5f * MathF.PI / 180f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, skyZenith, l.Zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, skyHorizon, l.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, skyGround, l.Ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, skySunDir, l.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, skySunColor, l.SunColor * l.SunIntensity, ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Raylib.BeginShaderMode(s);
        const float z = 0.99999f;
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, z);
        Rlgl.Vertex3f(1, -1, z);
        Rlgl.Vertex3f(1, 1, z);
        Rlgl.Vertex3f(-1, 1, z);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(proj);
    }

    private static void DrawRain(RenderRegistry reg, Vector3 right, Vector3 up)
    {
        _ = right;
        _ = up;
        foreach (var rain in reg.Rain)
        {
            var centre = rain.Center;
            var (r, g, b, a) = rain.Color.ToBytes();
            var fall = Vector3.Normalize(new Vector3(rain.Wind.X, -rain.FallSpeed, rain.Wind.Z)) * rain.StreakLength;
            Rlgl.Begin((int)DrawMode.Lines);
            foreach (var d in rain.Drops)
            {
                var p = centre + d;
                Rlgl.Color4ub(r, g, b, 0);
                Rlgl.Vertex3f(p.X - fall.X, p.Y - fall.Y, p.Z - fall.Z);
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawSprites(RenderRegistry reg, Vector3 eye, Vector3 fwd, Vector3 right, Vector3 up, in Frustum frustum, float sun, Vector3 ambient)
    {
        if (reg.Sprites.Count == 0) return;
        spriteOrder.Clear();
        foreach (var s in reg.Sprites)
        {
            if (s.Sprite is null) continue;
            var p = s.Transform.Position;
            var ext = s.Size * MathF.Max(s.Transform.LossyScale.X, s.Transform.LossyScale.Y) * 0.75f;
            float rad = MathF.Max(ext.X, ext.Y);
            if (!frustum.Intersects(new Bounds(p - new Vector3(rad), p + new Vector3(rad)))) continue;
            spriteOrder.Add((Vector3.Dot(p - eye, fwd), s));
        }
        spriteOrder.Sort(FarFirst);
        // Sprites take a little of the scene's light so they do not glow at dusk or in rain.
        float light = Math.Clamp(0.55f + 0.35f * sun + ambient.Length() * 0.3f, 0.5f, 1f);
        Rlgl.DisableDepthMask();
        foreach (var (_, s) in spriteOrder)
        {
            var tex = SpriteTexture(s.Sprite!);
            var sc = s.Transform.LossyScale;
            var p = s.Transform.Position;
            var size = s.Size;
            Vector3 ax, ay;
            if (s.Mode == SpriteMode.Billboard)
            {
                ax = right * (size.X * 0.5f * sc.X);
                ay = Vector3.UnitY * (size.Y * 0.5f * sc.Y);
                // Upright sprites lean back with the camera only when looking steeply down.
                if (MathF.Abs(fwd.Y) > 0.7f) ay = up * (size.Y * 0.5f * sc.Y);
            }
            else
            {
                var f = s.Transform.Forward;
                f = Vector3.Normalize(new Vector3(f.X, 0, f.Z) + new Vector3(0, 0, 1e-6f));
                var r = new Vector3(f.Z, 0, -f.X);
                ax = r * (size.X * 0.5f * sc.X);
                ay = f * (size.Y * 0.5f * sc.Z);
                p += new Vector3(0, 0.03f, 0);
            }
            var t = s.Tint;
            var (cr, cg, cb, ca) = new Rgba(t.R * light, t.G * light, t.B * light, t.A).ToBytes();
            // Begin first: switching draw mode resets the batch's texture.
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Color4ub(cr, cg, cb, ca);
            Quad(p - ax + ay, 0, 0);
            Quad(p - ax - ay, 0, 1);
            Quad(p + ax - ay, 1, 1);
            Quad(p + ax + ay, 1, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Quad(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    internal Texture2D SpriteTexture(Sprite s)
    {
        if (spriteTextures.TryGetValue(s, out var t)) return t;
        fixed (byte* px = s.Pixels)
        {
            var img = new Image { Data = px, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        spriteTextures[s] = t;
        return t;
    }

    private static Vector3 V3(Rgba c) => new(c.R, c.G, c.B);





    public void Dispose()
    {
        foreach (var c in chunks) c.Unload();
        chunks.Clear();
        foreach (var c in casters) c.Unload();
        casters.Clear();
        foreach (var g in groups.Values) g.Unload();
        foreach (var g in spareGroups) g.Unload();
        foreach (var m in gpuMeshes.Values) Raylib.UnloadMesh(m);
        gpuMeshes.Clear();
        foreach (var t in spriteTextures.Values) Raylib.UnloadTexture(t);
        spriteTextures.Clear();
        ui.Dispose();
        programs.Dispose();
        GlCalls.DeleteQuery(pixelQuery);
        Raylib.UnloadTexture(noiseTexture);
        UnloadDepthTarget(shadowRt);
        shadowCache?.Dispose();
        if (sceneRt.Id != 0) Raylib.UnloadRenderTexture(sceneRt);
        foreach (var s in new[] { depthStatic, depthInst, skyShader, fxaaShader, upscaleShader })
            if (s.Id != 0) Raylib.UnloadShader(s);
    }
}
