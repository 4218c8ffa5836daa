using System.Numerics;

namespace Terminus.Engine;

/// <summary>Ready-made clips that content puts on its objects.</summary>
public static class AnimationClips
{
    /// <summary>The walk of the little people, by its content name.</summary>
    public const string WalkName = "Move_Walk225";

    /// <summary>
    /// A walk cycle for a character whose limbs are children named "LegL", "LegR", "ArmL" and "ArmR" (anywhere
    /// below it), pivoted at hip and shoulder, with an optional "Body" that bobs twice a stride. Legs swing 28°
    /// either way about their x axis, each arm against its own side's leg. The character's own object is left
    /// alone, since its walker moves it.
    /// </summary>
    public static AnimationClip Walk(string name = WalkName, float stride = 0.8f) =>
        new ProceduralClip(name, stride, AnimationWrap.Loop, (pose, t) =>
        {
            float phase = 2f * MathF.PI * t / stride;
            float swing = MathF.Sin(phase);
            Limb(pose, "LegL", 28f * swing);
            Limb(pose, "LegR", -28f * swing);
            Limb(pose, "ArmL", -22f * swing);
            Limb(pose, "ArmR", 22f * swing);
            var body = pose.Find("Body");
            if (body is not null)
            {
                float bob = 0.035f * (0.5f - 0.5f * MathF.Cos(2f * phase));
                pose.Set(body, new Vector3(0, bob, 0), new Vector3(0, 0, 2.5f * swing), Vector3.One);
            }
        });

    /// <summary>
    /// The cash pop-up: grows from nothing past full size and settles (0.35 s), holds, drifts up by
    /// <paramref name="rise"/> (in its parent's units) and shrinks away at the end, so it is gone once played.
    /// </summary>
    public static AnimationClip PopUp(string name = "PopUp", float length = 1.4f, float rise = 0f)
    {
        float end = length;
        return new KeyframeClip(name, length)
            .AddScale("", (0f, 0f), (0.18f, 1.25f), (0.28f, 0.92f), (0.35f, 1f), (end - 0.25f, 1f), (end, 0f))
            .Add("", AnimationChannel.Position, (0.35f, Vector3.Zero), (end, new Vector3(0, rise, 0)));
    }

    /// <summary>Shows the object's children for the first <paramref name="duty"/> of every period and hides them for the rest.</summary>
    public static AnimationClip Blink(string name = "Blink", float period = 1f, float duty = 0.5f) =>
        new ProceduralClip(name, period, AnimationWrap.Loop, (pose, t) =>
        {
            bool shown = t < period * duty;
            foreach (var c in pose.Root.Children) pose.Show(c, shown);
        });

    /// <summary>A gentle breathing of the object's scale, up by <paramref name="amount"/> at the top of each period (a hint on a button).</summary>
    public static AnimationClip Pulse(string name = "Pulse", float period = 0.8f, float amount = 0.15f) =>
        new ProceduralClip(name, period, AnimationWrap.Loop, (pose, t) =>
        {
            float k = 1f + amount * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t / period));
            pose.Set(pose.Root, Vector3.Zero, Vector3.Zero, new Vector3(k));
        });

    private static void Limb(AnimationPose pose, string name, float degrees)
    {
        var limb = pose.Find(name);
        if (limb is not null) pose.Set(limb, Vector3.Zero, new Vector3(degrees, 0, 0), Vector3.One);
    }
}
