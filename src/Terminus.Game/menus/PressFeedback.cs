using System.Numerics;
using Terminus.Engine;

namespace Terminus.Game.menus;

/// <summary>A pressed button shrinks to 0.8 and grows back to full size on release.</summary>
public static class PressFeedback
{
    public const float PressedScale = 0.8f;

    public static void Press(SceneObject? button)
    {
        if (button is not null) button.Transform.LocalScale = new Vector3(PressedScale);
    }

    public static void Release(SceneObject? button)
    {
        if (button is not null) button.Transform.LocalScale = Vector3.One;
    }
}
