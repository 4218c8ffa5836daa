/*
 * Checks the CPU side of rendering without opening a window: primitive meshes, the registry that
 * sorts renderers into static and movable, camera choice and projection, rain and sprites. The
 * mesh tests work on MeshData alone. The others build a Runtime, mostly through a shared helper
 * that loads one scene and runs a frame, then change objects or the clock and read the results
 * back. No state passes between tests, because each one makes its own runtime.
 */
using System.Numerics;
using Terminus.Engine.Rendering;

namespace Terminus.Engine.Tests.Rendering;

public class MeshDataTests
{
    /// <summary>
    /// Detail 0 is checked for each shape listed, the coarser levels 1 and 2 only for the round
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, 0)]
    [InlineData(PrimitiveShape.Cylinder, 0)]
    [InlineData(PrimitiveShape.Sphere, 0)]
    [InlineData(PrimitiveShape.Plane, 0)]
    [InlineData(PrimitiveShape.Capsule, 0)]
    [InlineData(PrimitiveShape.Cone, 0)]
    [InlineData(PrimitiveShape.Cylinder, 1)]
    [InlineData(PrimitiveShape.Sphere, 1)]
    [InlineData(PrimitiveShape.Capsule, 1)]
    [InlineData(PrimitiveShape.Cone, 1)]
    [InlineData(PrimitiveShape.Cylinder, 2)]
    [InlineData(PrimitiveShape.Sphere, 2)]
    [InlineData(PrimitiveShape.Capsule, 2)]
    [InlineData(PrimitiveShape.Cone, 2)]
    public void Primitive_faces_wind_outwards_and_fit_their_unit_size(PrimitiveShape shape, int detail)
    {
        var m = MeshData.Primitive(shape, detail);
        var v = m.Vertices;
        // Indices are read three at a time, one triangle per step, so i / 3 in the failure message
        // is the triangle's number.
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            // The order of the corners decides the sign. For (0,0,0), (0,0,1), (1,0,0) the edges
            // are +Z and +X and their cross product is +Y, so that triangle faces up.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // The three corner normals are summed because on a curved surface none of them need
            // match the flat face. The test is strictly above zero, so a triangle with no area,
            // whose cross product is zero, fails as well.
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"{shape} triangle {i / 3} faces inwards");
        }
        // A capsule is two units tall and a plane is flat; the remaining shapes fill a unit cube
        // in height.
        float height = shape switch { PrimitiveShape.Capsule => 2f, PrimitiveShape.Plane => 0f, _ => 1f };
        Assert.Equal(height, m.LocalBounds.Size.Y, 3);
        Assert.Equal(1f, m.LocalBounds.Size.X, 2);
        Assert.Equal(Vector3.Zero, m.LocalBounds.Center, new Vector3Comparer(1e-3f));
    }

    [Theory]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cone)]
    public void Each_coarser_detail_level_of_a_round_shape_has_fewer_triangles(PrimitiveShape shape)
    {
        // Leaving the detail out means level 0, and asking twice gives the same instance, so a
        // mesh must not be altered by whoever receives it.
        Assert.Same(MeshData.Primitive(shape), MeshData.Primitive(shape, 0));
        // Starts at 1 because each level is compared with the finer one before it.
        for (int d = 1; d < MeshData.PrimitiveDetails; d++)
            Assert.True(MeshData.Primitive(shape, d).TriangleCount < MeshData.Primitive(shape, d - 1).TriangleCount, $"{shape} level {d}");
    }

    [Fact]
    public void A_mesh_built_in_code_gets_normals_and_rejects_bad_indices()
    {
        // No normals are passed in, so the constructor must derive them from the winding: edge +Z
        // crossed with edge +X gives +Y.
        var m = new MeshData([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [0, 1, 2]);
        Assert.Equal(Vector3.UnitY, m.Normals[0]);
        // Index 1 points past the only vertex.
        Assert.Throws<ArgumentException>(() => new MeshData([Vector3.Zero], [0, 0, 1]));
        // Both indices exist here, but two of them do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => new MeshData([Vector3.Zero, Vector3.One], [0, 1]));
    }

    private sealed class Vector3Comparer(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// a constant is the simple way to keep that contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class RegistryTests
{
    /// <summary>
    /// Makes a runtime whose only scene is filled by the callback. The callback has finished by the
    /// time this returns, so tests can capture objects in it and use them straight after.
    /// </summary>
    private static Runtime Load(Action<Scene> build)
    {
        var rt = new Runtime(new RuntimeOptions { Scenes = [new SceneDefinition("t", build)] });
        rt.Scenes.LoadImmediately(0);
        rt.RunFrames(1);
        return rt;
    }

    [Fact]
    public void Static_objects_are_merged_and_changes_to_the_static_set_bump_the_version()
    {
        var rt = Load(s =>
        {
            // Only Town is marked, so House can reach the static list only by inheriting the mark
            // from its parent.
            var town = s.CreateObject("Town");
            town.IsStatic = true;
            town.CreateChild("House").AddComponent<MeshRenderer>();
            s.CreateObject("Bus").AddComponent<MeshRenderer>();
            var lamp = town.CreateChild("Lamp");
            lamp.AddComponent(new Lamp { Material = Material.Glowing(Rgba.Red) });
        });
        var reg = RenderRegistry.For(rt);
        Assert.Single(reg.Static);
        Assert.Equal("House", reg.Static[0].Object.Name);
        // The two are Bus and Lamp: the lamp counts as movable although its parent is static.
        Assert.Equal(2, reg.Movable.Count);
        int v = reg.StaticVersion;
        rt.Scenes.Current!.Find("Town/House")!.SetActive(false);
        Assert.Empty(reg.Static);
        Assert.NotEqual(v, reg.StaticVersion);
        // The version is read afresh, since hiding House has just changed it. Hiding the lamp must
        // leave it alone, as the lamp was not in the static set.
        v = reg.StaticVersion;
        rt.Scenes.Current!.Find("Town/Lamp")!.SetActive(false);
        Assert.Equal(v, reg.StaticVersion);
        Assert.Single(reg.Movable);
    }

    [Fact]
    public void The_live_camera_with_the_highest_depth_draws()
    {
        SceneObject? second = null;
        var rt = Load(s =>
        {
            s.CreateObject("Main").AddComponent(new Camera { Depth = 0 });
            second = s.CreateObject("Cockpit");
            second.AddComponent(new Camera { Depth = 5 });
            // Cockpit has the higher depth but starts inactive, so Main draws until Cockpit is
            // switched on.
            second.SetActive(false);
        });
        Assert.Equal("Main", Camera.Current(rt)!.Object.Name);
        second!.SetActive(true);
        Assert.Equal("Cockpit", Camera.Current(rt)!.Object.Name);
        second.SetActive(false);
        Assert.Equal("Main", Camera.Current(rt)!.Object.Name);
    }

    [Fact]
    public void Screen_ray_and_projection_agree()
    {
        Camera cam = null!;
        Load(s =>
        {
            var o = s.CreateObject("Cam");
            o.Transform.Position = new Vector3(1, 2, 3);
            o.Transform.LookAt(new Vector3(5, 0, 20));
            cam = o.AddComponent(new Camera { FieldOfView = 50 });
        });
        var screen = new Vector2(1280, 720);
        // The pixel lies off centre on both axes, 260 right of and 160 above the middle at (640,
        // 360), so a mirrored axis in one of the two conversions would show.
        var px = new Vector2(900, 200);
        var ray = cam.ScreenPointToRay(px, screen);
        // Points along one ray project to the same pixel, so the distance of 17 is arbitrary as
        // long as it lies in front of the camera.
        var back = cam.WorldToScreenPoint(ray.At(17f), screen)!.Value;
        Assert.Equal(px.X, back.X, 1);
        Assert.Equal(px.Y, back.Y, 1);
    }

    [Fact]
    public void Rain_falls_on_game_time_and_stands_still_when_paused()
    {
        RainEffect rain = null!;
        var rt = Load(s => rain = s.CreateObject("Rain").AddComponent(new RainEffect { DropCount = 50, FollowCamera = false }));
        // Copied to an array so that later frames cannot change the values compared against.
        var before = rain.Drops.ToArray();
        rt.Clock.TimeScale = 0;
        rt.RunFrames(10);
        Assert.Equal(before, rain.Drops.ToArray());
        rt.Clock.TimeScale = 1;
        rt.RunFrames(1);
        Assert.NotEqual(before[0], rain.Drops[0]);
        // The range is centred on x = 0, which fits rain that does not follow a camera.
        Assert.All(rain.Drops.ToArray(), d => Assert.InRange(d.X, -rain.Radius, rain.Radius));
    }

    [Fact]
    public void Built_in_sprites_load_by_name_and_each_runtime_keeps_its_own()
    {
        var rt = new Runtime(new RuntimeOptions());
        var lib = SpriteLibrary.Of(rt);
        foreach (var name in SpriteLibrary.BuiltInNames)
        {
            var s = lib.Load(name);
            Assert.NotNull(s);
            Assert.Same(s, lib.Load(name));
            // A pixel takes four bytes with alpha last, so pixel 2 has its alpha at byte 11. One
            // nearly opaque pixel is enough to show that the sprite is not blank.
            Assert.Contains(Enumerable.Range(0, s!.Width * s.Height), i => s.Pixels[i * 4 + 3] > 200);
        }
        Assert.Null(lib.Load("no-such-sprite"));

        // What one runtime's content defines, another runtime does not see.
        var other = new Runtime(new RuntimeOptions());
        lib.Define("mark", () => new Sprite("mark", 1, 1, [255, 0, 0, 255]));
        Assert.NotNull(lib.Load("mark"));
        Assert.Null(SpriteLibrary.Of(other).Load("mark"));
        // Even a built-in sprite is a separate instance in each runtime.
        Assert.NotSame(lib.Load("white"), SpriteLibrary.Of(other).Load("white"));
    }
}
