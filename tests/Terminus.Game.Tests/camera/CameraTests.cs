/*
 * Steps a small scene of a bus, its camera points, a target and a main camera to check how
 * SmoothFollow1 places the camera and how CameraController moves between points. Make builds the
 * runtime, loads the scene and returns a Rig whose scene fields are filled by the scene callback.
 * A test then sets the follow target itself or goes through the controller, and reads back target,
 * distance and active flags. Following shows up only after a frame has run, while the controller's
 * switches are checked straight after the call.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Game.camera;

namespace Terminus.Game.Tests.camera;

public class CameraTests
{
    private sealed class Rig
    {
        public Runtime Rt = null!;
        public SceneObject Bus = null!, Maincam = null!, Target = null!;
        public SmoothFollow1 Follow = null!;
        public CameraController Controller = null!;
        /// <summary>
        /// Children keep the order Make adds them in, so index i is the object named "point" + i.
        /// </summary>
        public SceneObject Point(int i) => Bus.FindChild("campos")!.GetChild(i)!;
    }

    /// <summary>
    /// Two points are the least that give a view with its own camera, because that role falls to
    /// point 1.
    /// </summary>
    private static Rig Make(int points = 5)
    {
        var r = new Rig();
        r.Rt = new Runtime(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("cam", s =>
            {
                r.Bus = s.CreateObject("bus");
                var campos = r.Bus.CreateChild("campos");
                for (int i = 0; i < points; i++)
                {
                    var p = campos.CreateChild("point" + i);
                    // The points stand one unit apart along negative Z, so point 4 is at (0, 2,
                    // -4) and no two share a place.
                    p.Transform.LocalPosition = new Vector3(0, 2, -i);
                    // Point 1 starts switched off, as the cycle tests expect it active only while
                    // its view is selected.
                    if (i == 1) p.SetActive(false);
                }
                r.Target = s.CreateObject("target");
                r.Maincam = s.CreateObject("maincam");
                r.Follow = r.Maincam.AddComponent<SmoothFollow1>();
                r.Controller = s.CreateObject("rig").AddComponent(new CameraController { smooth = r.Follow, maincam = r.Maincam });
            })],
        });
        // Loading has to come before the return: the callback fills Bus, Target, Maincam, Follow
        // and Controller, which are null until then.
        r.Rt.Scenes.LoadImmediately(0);
        return r;
    }

    /// <summary>
    /// The share is 3 times the frame time, capped at 1: 1/60 s gives 0.05 and a yaw of 4.5, 0.1 s
    /// gives 27, and 0.4 s would give 1.2 but stops at the full 90.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.05f)] // 3 per second of the remaining angle
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.4f, 1f)]       // a frame longer than a third of a second snaps
    public void Heading_covers_damping_times_frame_time_of_the_remaining_angle(float frame, float share)
    {
        var r = Make();
        r.Follow.target = r.Target.Transform;
        r.Target.Transform.EulerAngles = new Vector3(0, 90, 0);
        r.Rt.Frame(frame);
        Assert.Equal(90f * share, r.Maincam.Transform.Yaw, 2);
    }

    [Fact]
    public void Heading_settles_without_overshoot_and_takes_the_shorter_arc()
    {
        var r = Make();
        r.Follow.target = r.Target.Transform;
        r.Maincam.Transform.EulerAngles = new Vector3(0, 10, 0);
        r.Target.Transform.EulerAngles = new Vector3(0, 350, 0);
        r.Rt.Frame(0.1f);
        // -20 degrees, not +340: 30 % of it gives 4 degrees.
        Assert.Equal(4f, r.Maincam.Transform.Yaw, 1);
        float last = 4f;
        for (int i = 0; i < 300; i++)
        {
            r.Rt.Frame(1f / 60f);
            // The signed difference handles the wrap at 0, so going from 1 to 359 counts as -2 and
            // not +358. An overshoot past 350 would have to turn back and show as a positive step.
            float delta = Angles.DeltaAngle(last, r.Maincam.Transform.Yaw);
            Assert.True(delta <= 1e-3f, "turned the wrong way");
            last = r.Maincam.Transform.Yaw;
        }
        // After five seconds of frames the remaining angle is far below a degree, so comparing
        // whole degrees is enough.
        Assert.Equal(350f, last, 0);
    }

    [Fact]
    public void Camera_sits_behind_the_target_at_distance_and_height()
    {
        var r = Make();
        r.Follow.target = r.Target.Transform;
        r.Target.Transform.Position = new Vector3(5, 1, 5);
        // One long frame brings the camera all the way. With the target facing +Z, Z is 5 - 15 =
        // -10 and Y is 1 + 5 = 6, from a default distance of 15 and height of 5.
        r.Rt.Frame(0.5f);
        var p = r.Maincam.Transform.Position;
        Assert.Equal(5f, p.X, 3);
        Assert.Equal(-10f, p.Z, 3);
        Assert.Equal(6f, p.Y, 3);
        // The line from camera to target drops 5 over 15, a Z share of about 0.95, so 0.9 leaves
        // room for the downward tilt.
        Assert.True(Vector3.Dot(r.Maincam.Transform.Forward, Vector3.UnitZ) > 0.9f);
    }

    [Fact]
    public void Follow_without_target_keeps_a_pending_switch()
    {
        var r = Make();
        r.Follow.cameraSwitchView = [r.Target.Transform];
        r.Follow.CamBtn();
        // With target still null the frame must not consume the request, so the flag outlives it.
        r.Rt.Frame(1f / 60f);
        Assert.True(r.Follow.cameraSwitch);
    }

    [Fact]
    public void CamBtn_with_one_entry_selects_entry_0_every_time()
    {
        var r = Make();
        r.Follow.target = r.Point(2).Transform;
        r.Follow.cameraSwitchView = [r.Target.Transform];
        for (int i = 0; i < 3; i++)
        {
            // CamBtn only raises the request; the following frame sets the target and clears the
            // flag, so each press needs its own frame.
            r.Follow.CamBtn();
            r.Rt.Frame(1f / 60f);
            Assert.Same(r.Target.Transform, r.Follow.target);
            Assert.False(r.Follow.cameraSwitch);
        }
    }

    [Fact]
    public void Five_points_cycle_1_2_3_4_0_with_point_1_using_its_own_camera()
    {
        var r = Make(5);
        r.Controller.SetDefaultCam(r.Bus);
        Assert.Same(r.Point(0).Transform, r.Follow.target);
        var seen = new List<int>();
        // Six presses make one full round of five and one more, which shows the wrap from 4 to 0
        // and on to 1.
        for (int i = 0; i < 6; i++)
        {
            r.Controller.CamBtnClick();
            // Single throws unless exactly one point matches, so this also proves that the target
            // is a point of this bus.
            int idx = Enumerable.Range(0, 5).Single(k => r.Follow.target == r.Point(k).Transform);
            seen.Add(idx);
            Assert.Equal(idx == 1, r.Point(1).ActiveSelf);
            Assert.Equal(idx != 1, r.Maincam.ActiveSelf);
        }
        Assert.Equal([1, 2, 3, 4, 0, 1], seen);
    }

    [Fact]
    public void A_further_point_with_its_own_camera_is_seen_through_it_while_selected()
    {
        var r = Make(5);
        var own = r.Point(3);
        // The camera sits on a child of the point, so switching the point on or off carries the
        // camera with it.
        own.CreateChild("cam").AddComponent(new Terminus.Engine.Rendering.Camera { Depth = 1 });
        own.SetActive(false);
        r.Controller.SetDefaultCam(r.Bus);
        var seen = new List<(int idx, bool p1, bool p3, bool main)>();
        for (int i = 0; i < 5; i++)
        {
            r.Controller.CamBtnClick();
            int idx = Enumerable.Range(0, 5).Single(k => r.Follow.target == r.Point(k).Transform);
            seen.Add((idx, r.Point(1).ActiveSelf, own.ActiveSelf, r.Maincam.ActiveSelf));
        }
        // Each tuple reads index, point 1 active, point 3 active, main camera active; exactly one
        // of the three flags is true in every view.
        Assert.Equal([(1, true, false, false), (2, false, false, true), (3, false, true, false), (4, false, false, true), (0, false, false, true)], seen);
        Assert.Equal(6f, r.Follow.distance);
        Assert.Equal(3f, r.Follow.height);
    }

    [Fact]
    public void Two_points_alternate_between_own_camera_and_main_camera_at_6_and_3()
    {
        var r = Make(2);
        r.Controller.SetDefaultCam(r.Bus);
        // A marker value: the press to point 1 must leave 20 alone, and the press back to point 0
        // must replace it with 6.
        r.Follow.distance = 20;
        r.Controller.CamBtnClick();
        Assert.False(r.Maincam.ActiveSelf);
        Assert.Equal(20f, r.Follow.distance);
        r.Controller.CamBtnClick();
        Assert.True(r.Maincam.ActiveSelf);
        Assert.False(r.Point(1).ActiveSelf);
        Assert.Equal((6f, 3f), (r.Follow.distance, r.Follow.height));
        Assert.Same(r.Point(0).Transform, r.Follow.target);
    }

    [Fact]
    public void SetDefaultCam_while_view_1_is_selected_leaves_the_own_camera_on()
    {
        var r = Make();
        r.Controller.SetDefaultCam(r.Bus);
        r.Controller.CamBtnClick();
        // The second call moves the follow target to point 0 but leaves both the active cameras
        // and the place in the cycle as they were.
        r.Controller.SetDefaultCam(r.Bus);
        Assert.False(r.Maincam.ActiveSelf);
        Assert.True(r.Point(1).ActiveSelf);
        Assert.Same(r.Point(0).Transform, r.Follow.target);
        // The cycle continues from view 1, not from 0.
        r.Controller.CamBtnClick();
        Assert.Same(r.Point(2).Transform, r.Follow.target);
    }

    [Fact]
    public void RotateCam_aims_at_point_4_and_spins_point_0_at_35_degrees_a_second()
    {
        var r = Make();
        var p0 = r.Point(0);
        var pos = p0.Transform.Position;
        r.Controller.RotateCam(r.Bus);
        Assert.Same(r.Point(4).Transform, r.Follow.target);
        Assert.Equal((10f, 3f), (r.Follow.distance, r.Follow.height));
        r.Rt.RunFor(1f);
        Assert.Equal(35f, p0.Transform.Yaw, 1);
        Assert.True(Vector3.Distance(pos, p0.Transform.Position) < 1e-4f);
        // Returning to the default view does not stop the spin, so a second second adds another 35
        // degrees.
        r.Controller.SetDefaultCam(r.Bus);
        r.Rt.RunFor(1f);
        Assert.Equal(70f, p0.Transform.Yaw, 1);
    }

    [Fact]
    public void Press_feedback_scales_the_button()
    {
        var r = Make();
        // The handlers take a plain scene object, so the target can stand in for a button.
        var button = r.Target;
        r.Controller.cambtnpressed(button);
        Assert.Equal(new Vector3(0.8f), button.Transform.LocalScale);
        r.Controller.cambtnUnpressed(button);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }
}
