using System.Numerics;
using Raylib_cs;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using EMaterial = Terminus.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Terminus.Rendering;

/// <summary>
/// Draws a runtime's scene: sky, shadowed lit geometry (merged static chunks and instanced movable meshes), sprites,
/// rain, then the UI. The engine's world is left-handed (+X right, +Y up, +Z forward) and raylib's is right-handed,
/// so the 3D pass mirrors X in the view and culls the other face; everything is computed in engine space.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public const int ShadowMapSize = 1024;
    private const int ShadowSlot = 14;
    private const float ShadowHalf = 30f;
    private const int MaxPointLights = 8;

    private readonly Runtime runtime;
    private readonly Shader staticShader, instShader, depthStatic, depthInst, skyShader, fxaaShader;
    private RenderTexture2D sceneRt;
    private readonly Texture2D noiseTexture;
    private readonly Shader[] litShaders;
    private const int NoiseSlot = 13;
    private RMaterial staticMat, instMat, depthStaticMat, depthInstMat;
    private readonly RenderTexture2D shadowRt;
    private readonly Dictionary<MeshData, Mesh> gpuMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(MeshData, EMaterial), Group> groups = new();
    private readonly List<Group> liveGroups = new();
    private readonly Dictionary<Sprite, Texture2D> spriteTextures = new(ReferenceEqualityComparer.Instance);
    private List<StaticChunk> chunks = new();
    private Scene? builtScene;
    private int builtVersion = -1;
    private readonly UiRenderer ui;
    private readonly List<(float dist, SpriteRenderer s)> spriteOrder = new();
    private readonly List<(float d, StaticChunk c)> visibleChunks = new();
    private readonly Vector4[] pointPos = new Vector4[MaxPointLights];
    private readonly Vector3[] pointCol = new Vector3[MaxPointLights];
    private readonly List<(float d, Vector3 p, float range, Vector3 c)> pointCandidates = new();

    private sealed class Group
    {
        public MeshData Mesh = null!;
        public EMaterial Material = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int ShadowCount;
        public Matrix4x4[] ShadowTransforms = new Matrix4x4[16];
    }

    /// <summary>What the last frame drew, for the bench and the log.</summary>
    public int LastChunksDrawn { get; private set; }
    public int LastInstancedBatches { get; private set; }
    public int LastMovableDrawn { get; private set; }
    public int ChunkCount => chunks.Count;
    public int LastDrawCalls { get; private set; }
    public long LastTriangles { get; private set; }
    public bool CountPixels { get; set; }
    public long LastPixelsShaded { get; private set; }
    public DrawCapture? Capture { get; set; }

    public SceneRenderer(Runtime runtime, FontSet fonts)
    {
        this.runtime = runtime;
        shadowRt = LoadShadowTarget(ShadowMapSize);
        bool hardwarePcf = GlCalls.TryEnableDepthCompare(shadowRt.Depth.Id);
        staticShader = Load(Shaders.StaticVs, Shaders.LitFs(hardwarePcf));
        instShader = Load(Shaders.InstancedVs, Shaders.LitFs(hardwarePcf));
        noiseTexture = MakeNoiseTexture();
        litShaders = [staticShader, instShader];
        instShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instShader, "instanceTransform");
        depthStatic = Load(Shaders.DepthStaticVs, Shaders.DepthFs);
        depthInst = Load(Shaders.DepthInstancedVs, Shaders.DepthFs);
        depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInst, "instanceTransform");
        skyShader = Raylib.LoadShaderFromMemory(null, Shaders.SkyFs);
        staticMat = MaterialWith(staticShader);
        instMat = MaterialWith(instShader);
        depthStaticMat = MaterialWith(depthStatic);
        depthInstMat = MaterialWith(depthInst);
        ui = new UiRenderer(fonts, SpriteTexture);
        fxaaShader = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFs);
        UsePostAntiAliasing = !WindowMultisamples();
        runtime.Log.Info(UsePostAntiAliasing
            ? "The window has no working multisampling; smoothing edges in a post pass instead"
            : "Drawing with the window's multisampling");
    }

    /// <summary>Draw the sun's shadows (on by default).</summary>
    public bool ShadowsEnabled { get; set; } = true;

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

    private static RenderTexture2D LoadShadowTarget(int size)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = size;
        t.Texture.Height = size;
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        t.Depth.Width = size;
        t.Depth.Height = size;
        t.Depth.Format = (PixelFormat)19;
        t.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        return t;
    }

    /// <summary>Draws the current scene into the current frame buffer (call between BeginDrawing and EndDrawing).</summary>
    public void Draw(int width, int height)
    {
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
        float aspect = width / (float)Math.Max(1, height);

        var atm = reg.CurrentAtmosphere;
        var sun = reg.Sun;
        float overcast = 0;
        foreach (var r in reg.Rain) overcast = MathF.Max(overcast, Math.Clamp(r.Overcast, 0, 1));
        var zenith = V3(atm?.SkyZenith ?? new Rgba(0.30f, 0.52f, 0.85f));
        var horizon = V3(atm?.SkyHorizon ?? new Rgba(0.78f, 0.86f, 0.93f));
        var groundCol = V3(atm?.GroundColor ?? new Rgba(0.42f, 0.44f, 0.40f));
        var grey = new Vector3(0.55f, 0.58f, 0.62f);
        zenith = Vector3.Lerp(zenith, grey * 0.85f, overcast);
        horizon = Vector3.Lerp(horizon, grey, overcast);
        var sunDir = sun is not null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        var sunColor = V3(sun?.Color ?? new Rgba(1f, 0.96f, 0.88f));
        float sunIntensity = (sun?.Intensity ?? 1f) * (1 - 0.6f * overcast);
        float shadowStrength = (sun?.ShadowStrength ?? 0.8f) * (1 - 0.5f * overcast);
        var ambient = V3(atm?.Ambient ?? new Rgba(0.55f, 0.62f, 0.72f)) * (atm?.AmbientIntensity ?? 0.45f);
        float fogDensity = (atm?.FogDensity ?? 0.004f) * (1 + 2.5f * overcast);

        var frustum = new Frustum(eye, fwd, right, up, fov, aspect, near, far);

        // The shadow map follows the view, snapped to whole texels so edges do not crawl as the camera moves.
        var ld = sunDir;
        var lu0 = MathF.Abs(ld.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lr = Vector3.Normalize(Vector3.Cross(lu0, ld));
        var lu = Vector3.Cross(ld, lr);
        var focus = eye + new Vector3(fwd.X, 0, fwd.Z) * (ShadowHalf * 0.6f);
        float texel = 2 * ShadowHalf / ShadowMapSize;
        float fx = MathF.Round(Vector3.Dot(focus, lr) / texel) * texel;
        float fy = MathF.Round(Vector3.Dot(focus, lu) / texel) * texel;
        float fz = Vector3.Dot(focus, ld);
        focus = lr * fx + lu * fy + ld * fz;
        var shadowBox = new ShadowBox(focus, lr, lu, ld, ShadowHalf, 150f);

        GatherMovable(reg, frustum, shadowBox);

        // Shadow pass, drawn unmirrored: it only has to agree with the matrix the lit shaders sample with.
        bool shadows = ShadowsEnabled && sun is not null && shadowStrength > 0.001f;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            Raylib.BeginTextureMode(shadowRt);
            Raylib.ClearBackground(Color.White);
            Rlgl.SetClipPlanes(1, 300);
            var lightCam = new Camera3D(focus - ld * 150f, focus, lu, ShadowHalf * 2, CameraProjection.Orthographic);
            Raylib.BeginMode3D(lightCam);
            lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            Rlgl.SetCullFace(0);
            foreach (var c in chunks)
                if (c.CastShadows && shadowBox.Intersects(c.Bounds)) Raylib.DrawMesh(c.Mesh, depthStaticMat, Matrix4x4.Identity);
            foreach (var g in liveGroups)
                if (g.ShadowCount > 0) Raylib.DrawMeshInstanced(GpuMesh(g.Mesh), depthInstMat, g.ShadowTransforms, g.ShadowCount);
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
            Raylib.EndTextureMode();
        }

        bool post = UsePostAntiAliasing;
        if (post)
        {
            GlCalls.SetMultisample(false);
            if (sceneRt.Id == 0 || sceneRt.Texture.Width != width || sceneRt.Texture.Height != height)
            {
                if (sceneRt.Id != 0) Raylib.UnloadRenderTexture(sceneRt);
                sceneRt = Raylib.LoadRenderTexture(width, height);
                Raylib.SetTextureFilter(sceneRt.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(sceneRt.Texture, TextureWrap.Clamp);
            }
            Raylib.BeginTextureMode(sceneRt);
        }
        Raylib.ClearBackground(new Color(120, 150, 190, 255));

        foreach (var sh in litShaders)
        {
            Set(sh, "sunDir", sunDir);
            Set(sh, "sunColor", sunColor);
            Set(sh, "sunIntensity", sunIntensity);
            Set(sh, "shadowStrength", shadows ? shadowStrength : 0f);
            Set(sh, "ambientSky", ambient);
            Set(sh, "ambientGround", ambient * 0.55f + groundCol * 0.12f);
            Set(sh, "viewPos", eye);
            Set(sh, "fogColor", horizon);
            Set(sh, "fogDensity", fogDensity);
            Set(sh, "shadowTexel", 1f / ShadowMapSize);
            Set(sh, "shadowOffset", 1.5f * 2 * ShadowHalf / ShadowMapSize);
            Raylib.SetShaderValueMatrix(sh, Raylib.GetShaderLocation(sh, "lightVP"), lightVP);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "noiseMap"), NoiseSlot, ShaderUniformDataType.Int);
        }
        UploadPointLights(reg, eye);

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
        // Near to far, the ground last: hidden fragments then fail the depth test before they are shaded.
        visibleChunks.Clear();
        foreach (var c in chunks)
            if (frustum.Intersects(c.Bounds))
                visibleChunks.Add((c.Large ? float.MaxValue : Vector3.DistanceSquared(eye, c.Bounds.Center), c));
        visibleChunks.Sort((a, b) => a.d.CompareTo(b.d));
        int drawn = 0;
        foreach (var (_, c) in visibleChunks)
        {
            Raylib.DrawMesh(c.Mesh, staticMat, Matrix4x4.Identity);
            drawn++;
        }
        LastChunksDrawn = drawn;
        int batches = 0, movable = 0;
        foreach (var g in liveGroups)
        {
            if (g.Count == 0) continue;
            var mat = g.Material;
            Set(instShader, "baseColor", new Vector4(mat.BaseColor.R, mat.BaseColor.G, mat.BaseColor.B, mat.BaseColor.A));
            Set(instShader, "patternColor", V3(mat.PatternColor));
            Set(instShader, "emissive", V3(mat.Emissive));
            Set(instShader, "pattern", (float)mat.Pattern);
            Set(instShader, "patternScale", MathF.Max(1e-4f, mat.PatternScale));
            Set(instShader, "specular", mat.Specular);
            Raylib.DrawMeshInstanced(GpuMesh(g.Mesh), instMat, g.Transforms, g.Count);
            batches++;
            movable += g.Count;
        }
        LastInstancedBatches = batches;
        LastDrawCalls = drawn + batches;
        long tri = 0;
        foreach (var (_, c) in visibleChunks) tri += c.Mesh.TriangleCount;
        foreach (var g in liveGroups) tri += (long)GpuMesh(g.Mesh).TriangleCount * g.Count;
        LastTriangles = tri;
        LastMovableDrawn = movable;

        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(NoiseSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);

        Rlgl.DisableBackfaceCulling();
        DrawSky(width, height, fwd, right, up, fov, zenith, horizon, groundCol, sunDir, sunColor * sunIntensity);
        DrawRain(reg, right, up);
        DrawSprites(reg, eye, fwd, right, up, frustum, sunIntensity, ambient);
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.SetClipPlanes(0.01, 1000);
        if (post)
        {
            Raylib.EndTextureMode();
            Set(fxaaShader, "texel", new Vector2(1f / width, 1f / height));
            Raylib.BeginShaderMode(fxaaShader);
            Raylib.DrawTextureRec(sceneRt.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
        }

        ui.Draw(runtime, width, height);
    }

    private void GatherMovable(RenderRegistry reg, in Frustum frustum, in ShadowBox box)
    {
        foreach (var g in liveGroups) { g.Count = 0; g.ShadowCount = 0; }
        liveGroups.Clear();
        foreach (var r in reg.Movable)
        {
            if (r.Mesh.Vertices.Length > 65_535) continue;
            var b = r.WorldBounds;
            bool seen = frustum.Intersects(b);
            bool casts = r.CastShadows && box.Intersects(b);
            if (!seen && !casts) continue;
            var key = (r.Mesh, r.Material);
            if (!groups.TryGetValue(key, out var g))
            {
                groups[key] = g = new Group { Mesh = r.Mesh, Material = r.Material };
            }
            if (g.Count == 0 && g.ShadowCount == 0) liveGroups.Add(g);
            var t = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            if (seen) Push(ref g.Transforms, ref g.Count, t);
            if (casts) Push(ref g.ShadowTransforms, ref g.ShadowCount, t);
        }
    }

    private static void Push(ref Matrix4x4[] arr, ref int n, Matrix4x4 m)
    {
        if (n == arr.Length) Array.Resize(ref arr, n * 2);
        arr[n++] = m;
    }

    private Mesh GpuMesh(MeshData d)
    {
        if (!gpuMeshes.TryGetValue(d, out var mesh)) gpuMeshes[d] = mesh = StaticBatcher.UploadShared(d);
        return mesh;
    }

    private void RebuildStatic(Scene? scene, RenderRegistry reg)
    {
        foreach (var c in chunks) Raylib.UnloadMesh(c.Mesh);
        chunks = scene is null ? new() : StaticBatcher.Build(reg.Static, runtime.Log.Warning);
        builtScene = scene;
        builtVersion = reg.StaticVersion;
        // Groups key on materials of the old scene; let them go.
        if (groups.Count > 512) groups.Clear();
        runtime.Log.Info($"Merged {reg.Static.Count} static renderers into {chunks.Count} chunks");
    }

    private void UploadPointLights(RenderRegistry reg, Vector3 eye)
    {
        pointCandidates.Clear();
        foreach (var p in reg.PointLights)
        {
            var pos = p.Transform.Position;
            pointCandidates.Add((Vector3.DistanceSquared(pos, eye), pos, p.Range, V3(p.Color) * p.Intensity));
        }
        foreach (var l in reg.LampLights)
        {
            var pos = l.Transform.Position;
            var e = l.Material.Emissive;
            pointCandidates.Add((Vector3.DistanceSquared(pos, eye), pos, l.LightRange, V3(e) * l.LightIntensity));
        }
        pointCandidates.Sort((a, b) => a.d.CompareTo(b.d));
        int n = Math.Min(MaxPointLights, pointCandidates.Count);
        for (int i = 0; i < n; i++)
        {
            var c = pointCandidates[i];
            pointPos[i] = new Vector4(c.p, MathF.Max(0.01f, c.range));
            pointCol[i] = c.c;
        }
        foreach (var sh in litShaders)
        {
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "pointCount"), n, ShaderUniformDataType.Int);
            if (n > 0)
            {
                Raylib.SetShaderValueV(sh, Raylib.GetShaderLocation(sh, "pointPosRange"), pointPos, ShaderUniformDataType.Vec4, n);
                Raylib.SetShaderValueV(sh, Raylib.GetShaderLocation(sh, "pointColor"), pointCol, ShaderUniformDataType.Vec3, n);
            }
        }
    }

    private void DrawSky(int w, int h, Vector3 f, Vector3 r, Vector3 u, float fov, Vector3 zenith, Vector3 horizon, Vector3 ground, Vector3 sunDir, Vector3 sunColor)
    {
        Set(skyShader, "resolution", new Vector2(w, h));
        Set(skyShader, "camForward", f);
        Set(skyShader, "camRight", r);
        Set(skyShader, "camUp", u);
        Set(skyShader, "tanHalfFov", MathF.Tan(fov * 0.5f * MathF.PI / 180f));
        Set(skyShader, "zenith", zenith);
        Set(skyShader, "horizon", horizon);
        Set(skyShader, "ground", ground);
        Set(skyShader, "sunDir", sunDir);
        Set(skyShader, "sunColor", sunColor);
        // After the opaque geometry, at the far plane: only pixels nothing else covered get the sky shader.
        // rlgl's matrix stack routes pushed model-view changes elsewhere, so swap the matrices directly.
        Rlgl.DrawRenderBatchActive();
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Raylib.BeginShaderMode(skyShader);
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
        spriteOrder.Sort((a, b) => b.dist.CompareTo(a.dist));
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

    private static void Set(Shader s, string name, float v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Float);

    private static void Set(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec2);

    private static void Set(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);

    private static void Set(Shader s, string name, Vector4 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        foreach (var c in chunks) Raylib.UnloadMesh(c.Mesh);
        chunks.Clear();
        foreach (var m in gpuMeshes.Values) Raylib.UnloadMesh(m);
        gpuMeshes.Clear();
        foreach (var t in spriteTextures.Values) Raylib.UnloadTexture(t);
        spriteTextures.Clear();
        ui.Dispose();
        Raylib.UnloadTexture(noiseTexture);
        Rlgl.UnloadFramebuffer(shadowRt.Id);
        Rlgl.UnloadTexture(shadowRt.Depth.Id);
        if (sceneRt.Id != 0) Raylib.UnloadRenderTexture(sceneRt);
        foreach (var s in new[] { staticShader, instShader, depthStatic, depthInst, skyShader, fxaaShader }) Raylib.UnloadShader(s);
    }
}
