using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Game.camera;
using Terminus.Game.content.buses;

namespace Terminus.Game.Tests.Scenes;

/// <summary>What the player sees from the bus's own cameras: the cab view and the top-down parking view.</summary>
public class BusViewTests
{
    public static TheoryData<int> Buses()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BusCatalog.All.Count; i++) d.Add(i);
        return d;
    }

    private sealed record Yard(Runtime Rt, SceneObject Bus, SceneObject Maincam, CameraController Rig);

    /// <summary>One styled bus, active, with a main camera and the camera rig bound to it, as the gameplay scene has them.</summary>
    private static Yard Load(int index)
    {
        SceneObject bus = null!, maincam = null!;
        CameraController rig = null!;
        var rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("yard", s =>
            {
                bus = BusFactory.Build(s, null, BusCatalog.All[index]);
                bus.SetActive(true);
                maincam = s.CreateObject("maincam");
                maincam.AddComponent(new Camera());
                var follow = maincam.AddComponent<SmoothFollow1>();
                rig = s.CreateObject("rig").AddComponent(new CameraController { smooth = follow, maincam = maincam });
            })],
        });
        rt.Scenes.LoadImmediately(0);
        rig.SetDefaultCam(bus);
        return new Yard(rt, bus, maincam, rig);
    }

    private static Camera OwnCamera(SceneObject bus, int point) =>
        bus.FindChild("campos")!.GetChild(point)!.Children.Select(c => c.GetComponent<Camera>()).OfType<Camera>().Single();

    /// <summary>
    /// The nearest part of the bus's body that a ray from inside meets and would draw, short of the windscreen (a
    /// bonnet ahead of the glass is part of the view); glass seen from behind is not drawn.
    /// </summary>
    private static string? FirstPartHit(SceneObject bus, Vector3 origin, Vector3 dir)
    {
        float glass = BusCatalog.All.Single(b => b.Name == bus.Name).CabinFrontZ + 0.05f;
        string? name = null;
        float best = float.MaxValue;
        foreach (var o in Descendants(bus))
        {
            if (o.GetComponent<MeshRenderer>() is not { } mr || !o.ActiveInHierarchy) continue;
            if (mr.Mesh.LocalBounds.Size.Y == 0f && Vector3.Dot(o.Transform.Up, dir) > 0f) continue; // a one-sided sheet, from its back
            if (mr.IntersectBounds(origin, dir) is { } t && t > 0f && t < best
                && bus.Transform.InverseTransformPoint(origin + dir * t).Z <= glass)
            {
                best = t;
                name = o.Name;
            }
        }
        return name;
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        foreach (var c in o.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    private static Vector3 Look(Transform eye, float yaw, float pitchUp)
    {
        var level = Vector3.Normalize(eye.Forward with { Y = 0f });
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Angles.Deg2Rad);
        var ahead = Vector3.Transform(level, q);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead));
        return Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(side, -pitchUp * Angles.Deg2Rad));
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void From_the_drivers_seat_the_road_ahead_is_seen_through_the_windscreen(int index)
    {
        var y = Load(index);
        var eye = OwnCamera(y.Bus, BusFactory.DriverPoint).Transform;
        // 28 degrees either side of straight ahead, from 15 below the horizon (the road a few metres off) to 9 above.
        for (float yaw = -28f; yaw <= 28f; yaw += 2f)
            for (float pitch = -15f; pitch <= 9f; pitch += 3f)
                Assert.Null(FirstPartHit(y.Bus, eye.Position, Look(eye, yaw, pitch)));
        // And the camera looks down a little at the road, not at the sky or the floor.
        float tilt = Angles.Between(eye.Forward, eye.Forward with { Y = 0f });
        Assert.InRange(tilt, 5f, 15f);
        Assert.True(eye.Forward.Y < 0f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void No_windscreen_pillar_blocks_more_than_a_real_one(int index)
    {
        var y = Load(index);
        var eye = OwnCamera(y.Bus, BusFactory.DriverPoint).Transform;
        foreach (float pitch in new[] { 0f, 5f })
        {
            float run = 0f, longest = 0f;
            for (float yaw = -45f; yaw <= 45f; yaw += 0.5f)
            {
                // Mirror arms cross the side view as thin bars; the pillars are what stand up in it.
                var hit = FirstPartHit(y.Bus, eye.Position, Look(eye, yaw, pitch));
                run = hit is not null && hit.Contains("Pillar", StringComparison.Ordinal) ? run + 0.5f : 0f;
                longest = MathF.Max(longest, run);
            }
            // A 6-10 cm pillar about a metre from the eyes hides 5 or 6 degrees.
            Assert.InRange(longest, 2f, 8f);
        }
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void The_cab_shows_a_dashboard_with_gauges_and_a_steering_wheel_below_the_windscreen(int index)
    {
        var y = Load(index);
        var eye = OwnCamera(y.Bus, BusFactory.DriverPoint);
        var screen = new Vector2(1280f, 720f);
        foreach (var part in new[] { "Speedometer", "RevCounter", "SteeringWheel", "Dashboard" })
        {
            var o = Descendants(y.Bus).First(d => d.Name == part);
            var p = eye.WorldToScreenPoint(o.Transform.Position, screen);
            if (part is "SteeringWheel" or "Dashboard")
            {
                // Their middles lie below the view: the rim's top and the dashboard's far edge show instead.
                var top = o.Name == "Dashboard"
                    ? o.Transform.TransformPoint(new Vector3(0f, 0.5f, 0.5f))
                    : o.Transform.TransformPoint(new Vector3(0f, 0.23f, 0f));
                p = eye.WorldToScreenPoint(top, screen);
            }
            Assert.NotNull(p);
            Assert.InRange(p!.Value.X, 0.25f * screen.X, 0.75f * screen.X);
            Assert.InRange(p.Value.Y, 0.55f * screen.Y, 0.95f * screen.Y);
        }
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void The_camera_cycle_reaches_a_top_down_view_of_the_whole_bus(int index)
    {
        var y = Load(index);
        var campos = y.Bus.FindChild("campos")!;
        var registry = RenderRegistry.For(y.Rt);
        bool seen = false;
        for (int press = 0; press < campos.ChildCount; press++)
        {
            y.Rig.CamBtnClick();
            var current = registry.CurrentCamera;
            if (current is null || current.Transform.Forward.Y > -0.99f) continue;
            seen = true;
            Assert.Same(OwnCamera(y.Bus, BusFactory.TopDownPoint), current);
            Assert.False(y.Maincam.ActiveSelf);
            Assert.False(campos.GetChild(BusFactory.DriverPoint)!.ActiveSelf);
            // Front up the screen, and the whole bus, roof and wheels, clear of the top and bottom bars.
            var spec = BusCatalog.All[index];
            var screen = new Vector2(1280f, 720f);
            var t = y.Bus.Transform;
            var front = current.WorldToScreenPoint(t.TransformPoint(new Vector3(0f, spec.Height, spec.Length / 2f)), screen)!.Value;
            var rear = current.WorldToScreenPoint(t.TransformPoint(new Vector3(0f, spec.Height, -spec.Length / 2f)), screen)!.Value;
            Assert.True(front.Y < rear.Y);
            foreach (float h in new[] { 0f, spec.Height })
                foreach (float sx in new[] { -1f, 1f })
                    foreach (float sz in new[] { -1f, 1f })
                    {
                        var p = current.WorldToScreenPoint(t.TransformPoint(new Vector3(sx * spec.Width / 2f, h, sz * spec.Length / 2f)), screen)!.Value;
                        Assert.InRange(p.Y, 0.2f * screen.Y, 0.8f * screen.Y);
                        Assert.InRange(p.X, 0.3f * screen.X, 0.7f * screen.X);
                    }
        }
        Assert.True(seen, "no view of the cycle looks straight down");
        // The cycle comes round to the chase view on the main camera again.
        Assert.True(y.Maincam.ActiveSelf);
    }
}
