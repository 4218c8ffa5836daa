using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Game.level;

namespace Terminus.Game.content;

/// <summary>The chevrons that the guide lays on the road along the route: flat, glowing, pointing the way.</summary>
public static class RouteMarks
{
    /// <summary>Half the angle between a chevron's arms, in degrees, and an arm's length and width in metres.</summary>
    public const float ArmAngle = 52f, ArmLength = 1.7f, ArmWidth = 0.5f;

    public static List<SceneObject> Build(SceneObject parent, int count)
    {
        var glow = new Material(SpotGuide.RouteColor) { Emissive = SpotGuide.RouteColor.Scaled(0.75f), Specular = 0 };
        var group = parent.CreateChild("routemarks");
        var marks = new List<SceneObject>(count);
        float a = ArmAngle * Angles.Deg2Rad;
        var tip = new Vector3(0, 0, 0.6f);
        for (int i = 0; i < count; i++)
        {
            var mark = group.CreateChild($"mark {i}");
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var arm = mark.CreateChild(side > 0 ? "right" : "left");
                var back = new Vector3(side * MathF.Sin(a), 0, -MathF.Cos(a));
                arm.Transform.LocalPosition = tip + back * (ArmLength / 2f);
                arm.Transform.LocalEulerAngles = new Vector3(0, -side * ArmAngle, 0);
                arm.Transform.LocalScale = new Vector3(ArmWidth, 0.02f, ArmLength);
                var r = arm.AddComponent<MeshRenderer>().SetShape(PrimitiveShape.Box);
                r.Material = glow;
                r.CastShadows = false;
                r.Pickable = false;
            }
            mark.SetActive(false);
            marks.Add(mark);
        }
        return marks;
    }
}
