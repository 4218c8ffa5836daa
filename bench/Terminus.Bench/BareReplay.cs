/*
 * Replays frames recorded by DrawCapture straight through raylib, borrowing the renderer's
 * targets, materials and passes, so the cost of the drawing alone can be set against the full
 * renderer's. Frame runs the passes in a fixed order: early cached shadow maps, the shadow map,
 * the opaque draws, the sky, the post pass, then the late cached maps. Each pass needs what the
 * one before left in its target, so the order matters. Frame returns the wall time and leaves its
 * counts in LastDrawCalls and LastTriangles until the next call.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Terminus.Rendering;

namespace Terminus.Bench;

/// <summary>
/// A bare raylib loop that issues a captured frame's draws again: the same meshes, shaders, shadow map, sky and
/// smoothing or upscale pass, with no scene graph, no simulation, no culling or sorting and no UI.
/// </summary>
internal sealed class BareReplay(SceneRenderer r) : IDisposable
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// Counts down from -1 by one per Frame call, so two replays never hand the programs the same
    /// frame number, even when they replay the same recorded frame.
    /// </summary>
    private int replayFrame = -1;

    public int LastDrawCalls { get; private set; }
    public long LastTriangles { get; private set; }

    /// <summary>Parts of a frame the probe can leave out, to see what each costs.</summary>
    [Flags]
    public enum Parts
    {
        /// <summary>
        /// Nothing is left out. The others are single bits, so they can be combined.
        /// </summary>
        All = 0,
        NoShadowPass = 1,
        NoStatic = 2,
        NoInstanced = 4,
        NoSky = 8,
        NoPost = 16,
        PlainPost = 32,
        UpscalePost = 64,
    }

    public double Frame(DrawCapture.Frame f, Parts skip = Parts.All)
    {
        long t0 = Stopwatch.GetTimestamp();
        int draws = 0;
        long tris = 0;
        Raylib.BeginDrawing();
        bool shadowPass = f.Shadows && (skip & Parts.NoShadowPass) == 0;
        // Early builds come before the copy below, so a map they fill is complete if the copy
        // reads from it.
        if (shadowPass) Builds(f, early: true, ref draws, ref tris);
        if (shadowPass)
        {
            if (f.CopyFrom != 0)
            {
                GlCalls.CopyDepth(f.CopyFrom, f.CopyX, f.CopyY, r.ShadowTarget.Id, f.CopySize);
                draws++;
            }
            Raylib.BeginTextureMode(r.ShadowTarget);
            // A copied map already holds static depth that a clear would wipe, so only a frame
            // without a copy starts from white.
            if (f.CopyFrom == 0) Raylib.ClearBackground(Color.White);
            Rlgl.SetClipPlanes(1, 300);
            Raylib.BeginMode3D(f.ShadowCam);
            Rlgl.SetCullFace(0);
            foreach (var d in f.ShadowDraws)
            {
                if (d.Transforms is null) Raylib.DrawMesh(d.Mesh, r.DepthStaticMaterial, Matrix4x4.Identity);
                else Raylib.DrawMeshInstanced(d.Mesh, r.DepthInstancedMaterial, d.Transforms, d.Count);
                draws++;
                // A draw without instances still counts its mesh once: 200 triangles with a count
                // of 0 add 200, while 30 instances of them add 6000.
                tris += (long)d.Mesh.TriangleCount * Math.Max(1, d.Count);
            }
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
            Raylib.EndTextureMode();
        }
        if (f.Post != 0) Raylib.BeginTextureMode(r.SceneTarget);
        Raylib.ClearBackground(new Color(120, 150, 190, 255));
        // The shadow map is bound only after its own pass has ended, since a texture can't be
        // sampled while it is being drawn to. Slot 0 is made active again afterwards because
        // raylib binds its own textures there.
        Rlgl.ActiveTextureSlot(SceneRenderer.ShadowSlot);
        Rlgl.EnableTexture(r.ShadowTarget.Depth.Id);
        Rlgl.ActiveTextureSlot(SceneRenderer.NoiseSlot);
        Rlgl.EnableTexture(r.NoiseTexture.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetClipPlanes(f.Near, f.Far);
        var m = new Vector3(-1, 1, 1);
        Raylib.BeginMode3D(new Camera3D(f.Eye * m, (f.Eye + f.Forward) * m, f.Up * m, f.Fov, CameraProjection.Perspective));
        // The world is mirrored in x to match the mirrored camera: an eye at x = 3 goes to -3, and
        // so does a vertex at 3. Mirroring reverses the triangles' winding, so the next line culls
        // front faces to drop what are really the back ones.
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.SetCullFace(0);
        var u = f.Uniforms with { Frame = replayFrame-- };
        foreach (var d in f.OpaqueDraws)
        {
            if ((skip & (d.Transforms is null ? Parts.NoStatic : Parts.NoInstanced)) != 0) continue;
            d.Program!.Prepare(u);
            if (d.Transforms is null) Raylib.DrawMesh(d.Mesh, d.Program.Material, Matrix4x4.Identity);
            else
            {
                SceneRenderer.SetMaterial(d.Program, d.Material!);
                Raylib.DrawMeshInstanced(d.Mesh, d.Program.Material, d.Transforms, d.Count);
            }
            draws++;
            tris += (long)d.Mesh.TriangleCount * Math.Max(1, d.Count);
        }
        Rlgl.ActiveTextureSlot(SceneRenderer.ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(SceneRenderer.NoiseSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableBackfaceCulling();
        if ((skip & Parts.NoSky) == 0) r.SkyPass(f.SceneWidth, f.SceneHeight, f.Forward, f.Right, f.Up, f.Fov, f.Lighting);
        draws++;
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.SetClipPlanes(0.01, 1000);
        if (f.Post != 0)
        {
            Raylib.EndTextureMode();
            // The negative source height flips the picture, because a render texture is stored
            // bottom row first.
            if ((skip & Parts.PlainPost) != 0)
                Raylib.DrawTexturePro(r.SceneTarget.Texture, new Rectangle(0, 0, f.SceneWidth, -f.SceneHeight), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Color.White);
            else if ((skip & Parts.NoPost) == 0) r.PostPass(Width, Height, f.SceneWidth, f.SceneHeight, f.Post == 1 && (skip & Parts.UpscalePost) == 0);
            draws++;
        }
        if (shadowPass) Builds(f, early: false, ref draws, ref tris);
        Raylib.EndDrawing();
        LastDrawCalls = draws;
        LastTriangles = tris;
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>The static shadow casters' shares drawn into the renderer's cached maps, as that frame drew them.</summary>
    private void Builds(DrawCapture.Frame f, bool early, ref int draws, ref long tris)
    {
        // Draws only the builds of the phase asked for; Frame calls this twice, so each build is
        // drawn once, before or after the main passes.
        foreach (var b in f.Builds)
        {
            if (b.Early != early) continue;
            Raylib.BeginTextureMode(b.Target);
            if (b.Clear) Raylib.ClearBackground(Color.White);
            Rlgl.SetClipPlanes(1, 300);
            Raylib.BeginMode3D(b.Camera);
            Rlgl.SetCullFace(0);
            foreach (var mesh in b.Meshes)
            {
                Raylib.DrawMesh(mesh, r.DepthStaticMaterial, Matrix4x4.Identity);
                draws++;
                tris += mesh.TriangleCount;
            }
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
            Raylib.EndTextureMode();
            Rlgl.SetClipPlanes(0.01, 1000);
        }
    }

    /// <summary>
    /// Nothing to release: the targets, materials and meshes drawn here are borrowed from the
    /// renderer and the capture.
    /// </summary>
    public void Dispose()
    {
    }
}
