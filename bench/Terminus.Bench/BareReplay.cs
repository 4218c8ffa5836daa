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
    private int replayFrame = -1;

    public int LastDrawCalls { get; private set; }
    public long LastTriangles { get; private set; }

    public double Frame(DrawCapture.Frame f)
    {
        long t0 = Stopwatch.GetTimestamp();
        int draws = 0;
        long tris = 0;
        Raylib.BeginDrawing();
        if (f.Shadows)
        {
            Raylib.BeginTextureMode(r.ShadowTarget);
            Raylib.ClearBackground(Color.White);
            Rlgl.SetClipPlanes(1, 300);
            Raylib.BeginMode3D(f.ShadowCam);
            Rlgl.SetCullFace(0);
            foreach (var d in f.ShadowDraws)
            {
                if (d.Transforms is null) Raylib.DrawMesh(d.Mesh, r.DepthStaticMaterial, Matrix4x4.Identity);
                else Raylib.DrawMeshInstanced(d.Mesh, r.DepthInstancedMaterial, d.Transforms, d.Count);
                draws++;
                tris += (long)d.Mesh.TriangleCount * Math.Max(1, d.Count);
            }
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
            Raylib.EndTextureMode();
        }
        if (f.Post != 0) Raylib.BeginTextureMode(r.SceneTarget);
        Raylib.ClearBackground(new Color(120, 150, 190, 255));
        Rlgl.ActiveTextureSlot(SceneRenderer.ShadowSlot);
        Rlgl.EnableTexture(r.ShadowTarget.Depth.Id);
        Rlgl.ActiveTextureSlot(SceneRenderer.NoiseSlot);
        Rlgl.EnableTexture(r.NoiseTexture.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetClipPlanes(f.Near, f.Far);
        var m = new Vector3(-1, 1, 1);
        Raylib.BeginMode3D(new Camera3D(f.Eye * m, (f.Eye + f.Forward) * m, f.Up * m, f.Fov, CameraProjection.Perspective));
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.SetCullFace(0);
        var u = f.Uniforms with { Frame = replayFrame-- };
        foreach (var d in f.OpaqueDraws)
        {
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
        r.SkyPass(f.SceneWidth, f.SceneHeight, f.Forward, f.Right, f.Up, f.Fov, f.Lighting);
        draws++;
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.SetClipPlanes(0.01, 1000);
        if (f.Post != 0)
        {
            Raylib.EndTextureMode();
            r.PostPass(Width, Height, f.SceneWidth, f.SceneHeight, f.Post == 1);
            draws++;
        }
        Raylib.EndDrawing();
        LastDrawCalls = draws;
        LastTriangles = tris;
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public void Dispose()
    {
    }
}
