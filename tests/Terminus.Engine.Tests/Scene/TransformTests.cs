/*
 * Checks the geometry of transforms: parenting, angles, turning, looking at points and the helpers
 * in Angles and Vec. Each test places objects in a fresh empty scene, sets a pose in one space and
 * reads it back in another, within a small tolerance. The expected values rest on one convention:
 * +Z is forward, +X right, +Y up, angles are in degrees and a positive yaw turns forward towards
 * right. The last tests cover child lookup and the rule against parenting cycles.
 */
using System.Numerics;
using Terminus.Engine.Tests.Support;

namespace Terminus.Engine.Tests;

public class TransformTests
{
    private static Scene NewScene() => TestScene.With(_ => { }).Scenes.Current!;

    /// <summary>
    /// Compares by distance because rotations leave small float errors. The tolerance is exclusive
    /// and the message shows both vectors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_pose_composes_parent_rotation_position_and_scale()
    {
        var s = NewScene();
        var p = s.CreateObject("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.EulerAngles = new Vector3(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = p.CreateChild("c");
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Yaw 90 turns forward (+Z) towards right (+X); scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), c.Transform.Position);
        // The direction stays one unit long although the parent is scaled by 2.
        Near(Vector3.UnitX, c.Transform.Forward);
        Near(-Vector3.UnitZ, c.Transform.Right);
        Assert.Equal(90f, c.Transform.Yaw, 3);
    }

    [Fact]
    public void Detach_keeps_world_placement()
    {
        var s = NewScene();
        var p = s.CreateObject("p");
        p.Transform.Position = new Vector3(3, 1, -2);
        p.Transform.EulerAngles = new Vector3(0, 45, 0);
        var c = p.CreateChild("c");
        c.Transform.LocalPosition = new Vector3(1, 2, 3);
        c.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        // Kept from before the detach, as the reference for both later comparisons.
        var pos = c.Transform.Position;
        c.Detach();
        Assert.Null(c.Parent);
        Assert.Contains(c, s.Roots);
        Near(pos, c.Transform.Position);
        // The parent's 45 and the child's 30 degrees add up, since both turn about the same
        // vertical axis.
        Assert.Equal(75f, c.Transform.Yaw, 3);
        // Moving the former parent shows that the link is really gone.
        p.Transform.Position += Vector3.UnitX * 5;
        Near(pos, c.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(360f, 0f)]
    [InlineData(-10f, 350f)]
    [InlineData(725f, 5f)]
    [InlineData(180f, 180f)]
    public void Yaw_is_always_in_zero_to_360(float set, float expected)
    {
        var o = NewScene().CreateObject("o");
        o.Transform.EulerAngles = new Vector3(0, set, 0);
        float yaw = o.Transform.Yaw;
        // The upper bound lies just under 360, so a full turn must come back as a value near 0 or
        // just below the limit.
        Assert.InRange(yaw, 0f, 359.9999f);
        // Compared along the circle: a plain difference would call 0 and 359.9999 far apart though
        // they are almost the same direction.
        Assert.True(MathF.Abs(Angles.DeltaAngle(expected, yaw)) < 1e-3f, $"yaw {yaw}");
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(45f, 0f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var o = NewScene().CreateObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var back = Angles.FromEuler(o.Transform.EulerAngles);
        // Rotations are compared, not angle triples, because different triples can mean the same
        // rotation. A quaternion and its negative do too, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(back, o.Transform.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// From 10 to 350 the plain difference is 340; taking off a full turn gives -20, the shorter
    /// way. An exact half turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 45f, -45f)]
    public void Delta_angle_takes_the_shorter_arc(float from, float to, float expected) =>
        Assert.Equal(expected, Angles.DeltaAngle(from, to), 3);

    /// <summary>
    /// The target is 3 units away, so a step of 5 stops at 3, while a step of 0 stays put.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(5f, 3f)]
    [InlineData(0f, 0f)]
    public void Move_towards_is_bounded_and_never_overshoots(float step, float expectedX) =>
        Near(new Vector3(expectedX, 0, 0), Vec.MoveTowards(Vector3.Zero, new Vector3(3, 0, 0), step));

    [Fact]
    public void Look_at_faces_the_point_with_world_up()
    {
        var o = NewScene().CreateObject("o");
        o.Transform.Position = new Vector3(1, 0, 1);
        o.Transform.LookAt(new Vector3(1, 0, 11));
        Near(Vector3.UnitZ, o.Transform.Forward);
        // The target lies 10 units along -X from the object, which is yaw 270 rather than -90.
        o.Transform.LookAt(new Vector3(-9, 0, 1));
        Near(-Vector3.UnitX, o.Transform.Forward);
        Assert.Equal(270f, o.Transform.Yaw, 3);
        Near(Vector3.UnitY, o.Transform.Up);
        o.Transform.LookAt(new Vector3(1, 10, 11));
        // This target is 10 up and 10 ahead, a 45 degree climb, so the up vector leans back to a Y
        // of about 0.71 but must not flip over.
        Assert.True(o.Transform.Up.Y > 0.5f);
    }

    [Fact]
    public void Rotate_around_a_point_moves_and_turns()
    {
        var o = NewScene().CreateObject("o");
        o.Transform.Position = new Vector3(0, 0, 5);
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A quarter turn about the vertical axis carries the point from +Z to +X, and the object's
        // own yaw turns with it.
        Near(new Vector3(5, 0, 0), o.Transform.Position);
        Assert.Equal(90f, o.Transform.Yaw, 3);
        // About an axis through its own position it only turns.
        o.Transform.RotateAround(o.Transform.Position, Vector3.UnitY, 35);
        Near(new Vector3(5, 0, 0), o.Transform.Position);
        Assert.Equal(125f, o.Transform.Yaw, 3);
    }

    [Fact]
    public void Rotate_in_local_space_differs_from_world_space()
    {
        var s = NewScene();
        var a = s.CreateObject("a");
        var b = s.CreateObject("b");
        a.Transform.EulerAngles = new Vector3(0, 90, 0);
        b.Transform.EulerAngles = new Vector3(0, 90, 0);
        a.Transform.Rotate(Vector3.UnitX, 90);              // pitch about its own right axis
        b.Transform.Rotate(Vector3.UnitX, 90, worldSpace: true);
        // After yaw 90 the object faces +X. Pitching 90 about its own right axis makes it face
        // straight down.
        Near(-Vector3.UnitY, a.Transform.Forward);
        // The world X axis is the very direction this object faces, so turning about it only rolls
        // the object and leaves forward unchanged.
        Near(Vector3.UnitX, b.Transform.Forward);
    }

    [Fact]
    public void Find_child_by_index_and_exact_name_and_world_setters_under_a_parent()
    {
        var s = NewScene();
        var p = s.CreateObject("p");
        p.Transform.Position = new Vector3(0, 5, 0);
        var a = p.CreateChild("campos");
        // A sibling whose name differs only in case, to show that the lookup does not mix the two
        // up.
        p.CreateChild("Campos");
        Assert.Same(a, p.GetChild(0));
        // With two children the valid indices are 0 and 1; one past the end gives null instead of
        // throwing.
        Assert.Null(p.GetChild(2));
        Assert.Same(a, p.FindChild("campos"));
        Assert.Null(p.FindChild("CAMPOS"));
        a.Transform.SetPositionAndRotation(new Vector3(1, 1, 1), Angles.FromEuler(0, 180, 0));
        // The setter takes world values: height 1 under a parent at height 5 is stored as local
        // -4.
        Near(new Vector3(1, -4, 1), a.Transform.LocalPosition);
        Assert.Equal(180f, a.Transform.Yaw, 3);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var s = NewScene();
        var p = s.CreateObject("p");
        var c = p.CreateChild("c");
        // Accepting this would make p its own ancestor, a loop that no walk up the parents could
        // leave.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }
}
