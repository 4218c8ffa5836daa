/*
 * Builds the visible body of a bus onto a rig that already has its body group, wheel pivots and
 * CarController. Dress makes the bus's materials, BuildBody adds what the styles share, then the
 * cockpit, then one style's own body, and Wheel clothes each wheel pivot. Nearly everything ends
 * in Part, which makes one scaled primitive under a parent, in the bus's frame: origin on the
 * ground at mid-length, +Z forward, +X the door side. Flat details are layered by offsets of a few
 * millimetres to centimetres from the shell, so changing one offset can bury a part or make it
 * fight with its neighbour. The cockpit also leaves a CabInstruments on the bus, holding the
 * needles and the steering wheel it built.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Game.driving;

namespace Terminus.Game.content.buses;

/// <summary>
/// The looks of the five buses, out of primitives: shell, glass, livery, lamps' housings, the cab seen from the
/// driver's seat and the tyres. Only mesh renderers and lamps: nothing here collides, senses or drives.
/// </summary>
public static class BusStyling
{
    /// <summary>
    /// These colours are the same on every bus, so they are made once; colours taken from the spec
    /// are made per bus in BusMaterials.
    /// </summary>
    private static readonly Material Rubber = Material.Solid(new Rgba(0.07f, 0.07f, 0.08f));
    private static readonly Material Hub = new(new Rgba(0.72f, 0.73f, 0.75f)) { Specular = 0.5f };
    private static readonly Material Chrome = new(new Rgba(0.78f, 0.8f, 0.82f)) { Specular = 0.8f };
    private static readonly Material LampGlass = new(new Rgba(0.88f, 0.9f, 0.86f)) { Specular = 0.7f };
    private static readonly Material TailGlass = Material.Solid(new Rgba(0.42f, 0.05f, 0.05f));
    private static readonly Material Amber = Material.Solid(new Rgba(0.95f, 0.55f, 0.08f));
    private static readonly Material SignGlow = Material.Glowing(new Rgba(1f, 0.62f, 0.1f), 1.1f);

    /// <summary>Dresses a bus built by <see cref="BusFactory.BuildRig"/>: its body group and its four wheels.</summary>
    public static void Dress(SceneObject bus, BusSpec spec)
    {
        // Dress adds parts and replaces none, so it is meant to run once per bus.
        var m = new BusMaterials(spec);
        BuildBody(bus.FindChild(BusFactory.BodyName)!, spec, m);
        // The wheels are found through the controller rather than by name, so the rig must have
        // added its CarController before the bus is dressed.
        var car = bus.GetComponent<CarController>()!;
        for (int i = 0; i < car.m_WheelMeshes.Length; i++) Wheel(car.m_WheelMeshes[i], spec, i);
    }

    /// <summary>
    /// Dresses one wheel pivot. The index follows the rig's order, front left, front right, rear
    /// left, rear right: below 2 is a front wheel, an even index is on the left. Reordering the
    /// rig's wheels would put the wide tyres and the hubs in the wrong places.
    /// </summary>
    private static void Wheel(SceneObject mesh, BusSpec spec, int i)
    {
        bool front = i < 2;
        float width = front ? 0.3f : spec.Style == BusStyle.Mini ? 0.3f : 0.55f;
        float side = i % 2 == 0 ? -1f : 1f;
        // A cylinder's length runs along its Y axis, so a quarter turn about Z lays it across the
        // bus as an axle lies. The sizes below are therefore diameter, width, diameter.
        var turn = Angles.FromEuler(0f, 0f, 90f);
        Part(mesh, "Tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2f * spec.WheelRadius, width, 2f * spec.WheelRadius), Rubber, turn);
        // Wider than the tyre by 0.02 and shifted 0.02 outward, so the outer face stands 0.03
        // proud while the inner face ends 0.01 inside the tyre. The nut repeats this with 0.04 and
        // stands another 0.03 further out.
        Part(mesh, "Hub", PrimitiveShape.Cylinder, new Vector3(side * 0.02f, 0f, 0f), new Vector3(1.15f * spec.WheelRadius, width + 0.02f, 1.15f * spec.WheelRadius), Hub, turn);
        Part(mesh, "Nut", PrimitiveShape.Cylinder, new Vector3(side * 0.04f, 0f, 0f), new Vector3(0.35f * spec.WheelRadius, width + 0.04f, 0.35f * spec.WheelRadius), Chrome, turn);
    }

    private sealed class BusMaterials(BusSpec spec)
    {
        public readonly Material Paint = new(spec.BodyColor) { Specular = 0.45f };
        public readonly Material Stripe = new(spec.StripeColor) { Specular = 0.35f };
        public readonly Material Roof = Material.Solid(spec.RoofColor);
        public readonly Material Glass = new(spec.GlassColor) { Specular = 0.9f };
        public readonly Material Trim = Material.Solid(spec.TrimColor);
        /// <summary>
        /// On a coach the window pillars take the glass colour darkened to 0.6, so the side reads
        /// as one long band of glass; the other styles show body-coloured pillars.
        /// </summary>
        public readonly Material Pillar = new(spec.Style == BusStyle.Coach ? spec.GlassColor.Scaled(0.6f) : spec.BodyColor) { Specular = 0.45f };
        public readonly Material Livery = Material.Patterned(spec.StripeColor, TexturePattern.Stripes, spec.BodyColor, 0.9f);
    }

    /// <summary>
    /// Builds the parts common to all styles from the spec's measures, then hands over to the
    /// cockpit and to the style's own method.
    /// </summary>
    private static void BuildBody(SceneObject body, BusSpec spec, BusMaterials m)
    {
        float w = spec.Width, h = spec.Height, b = spec.BodyBottom;
        // The cabin runs from the rear to CabinFrontZ, while frontZ is the tip of the nose if
        // there is one. For a bus 8 m long with its cabin front at 2.5, the rear is at -4, the
        // cabin is 6.5 long and its middle lies at -0.75. This is the same box as the hull
        // collider, so both must change together.
        float rearZ = -spec.Length / 2f, cabinFront = spec.CabinFrontZ, frontZ = spec.Length / 2f;
        float cabinL = cabinFront - rearZ, midZ = (cabinFront + rearZ) / 2f;

        Part(body, "Shell", PrimitiveShape.Box, new Vector3(0f, (b + h) / 2f, midZ), new Vector3(w, h - b, cabinL), m.Paint);
        Part(body, "Roof", PrimitiveShape.Box, new Vector3(0f, h + 0.05f, midZ), new Vector3(w - 0.12f, 0.1f, cabinL - 0.2f), m.Roof);
        // Sits at the very front and takes FrontWidth, so on a bus with a nose it fits the nose
        // and not the wider cabin.
        Part(body, "FrontBumper", PrimitiveShape.Box, new Vector3(0f, b + 0.18f, frontZ + 0.06f), new Vector3(BusFactory.FrontWidth(spec) + 0.04f, 0.32f, 0.16f), m.Trim);
        Part(body, "RearBumper", PrimitiveShape.Box, new Vector3(0f, b + 0.18f, rearZ - 0.06f), new Vector3(w + 0.04f, 0.32f, 0.16f), m.Trim);

        // Wheel arches: dark wells behind the wheels on both sides.
        foreach (float axle in new[] { spec.FrontAxleZ, spec.RearAxleZ })
        {
            float r = spec.WheelRadius;
            // The strip spans from the body's bottom edge to 0.12 above the tyre. With a wheel
            // radius of 0.5 and a bottom at 0.3 it is centred at 0.71 and 0.82 high, so it covers
            // 0.30 to 1.12.
            Sides(body, spec, "Arch", (b + 2f * r + 0.12f) / 2f, 2f * r + 0.12f - b, axle, 2f * r + 0.3f, 0.006f, m.Trim);
        }

        // Mirrors on arms from the front corners.
        for (int s = -1; s <= 1; s += 2)
        {
            // Half a metre under the roof, but no higher than 2.4, so tall buses keep their
            // mirrors near the driver: a height of 2.7 gives 2.2, a height of 4.2 gives 2.4.
            float y = Math.Min(h - 0.5f, 2.4f);
            Part(body, "MirrorArm", PrimitiveShape.Box, new Vector3(s * (w / 2f + 0.18f), y, cabinFront - 0.1f), new Vector3(0.36f, 0.05f, 0.05f), m.Trim);
            // A slim housing with its glass facing back, so the driver sees a mirror rather than a slab.
            Part(body, "Mirror", PrimitiveShape.Box, new Vector3(s * (w / 2f + 0.36f), y - 0.25f, cabinFront - 0.1f), new Vector3(0.24f, 0.5f, 0.07f), m.Trim);
            // The housing's back face is at 0.135 behind the cabin front and the glass reaches to
            // 0.146, so it shows about a centimetre proud of the housing.
            Part(body, "MirrorGlass", PrimitiveShape.Box, new Vector3(s * (w / 2f + 0.36f), y - 0.25f, cabinFront - 0.14f), new Vector3(0.21f, 0.46f, 0.012f), MirrorGlass);
        }

        // Lamp housings: the lamps of "HeadLight" and "backlights" glow just in front of these.
        float lampX = BusFactory.FrontWidth(spec) / 2f - 0.35f;
        // The positions repeat those in BusFactory.BuildLamps and must move with them. The head
        // lamp's face ends 0.02 ahead of its housing. The tail housing is centred at 1.09, midway
        // between the brake lamps at 0.95 and 1.23, and its 0.6 height frames both.
        for (int s = -1; s <= 1; s += 2)
        {
            Part(body, "HeadLampHousing", PrimitiveShape.Box, new Vector3(s * lampX, BusFactory.HeadLampHeight(spec), frontZ + 0.01f), new Vector3(0.46f, 0.3f, 0.04f), LampGlass);
            Part(body, "Indicator", PrimitiveShape.Box, new Vector3(s * (lampX + 0.3f), BusFactory.HeadLampHeight(spec), frontZ + 0.01f), new Vector3(0.14f, 0.14f, 0.04f), Amber);
            Part(body, "TailHousing", PrimitiveShape.Box, new Vector3(s * (w / 2f - 0.18f), 1.09f, rearZ - 0.01f), new Vector3(0.26f, 0.6f, 0.04f), TailGlass);
        }

        Cockpit(body, spec, m);

        // A style with no case here gets only the shared shell and cockpit, without windows, doors
        // or stripes.
        switch (spec.Style)
        {
            case BusStyle.City: CityBody(body, spec, m); break;
            case BusStyle.Mini: MiniBody(body, spec, m); break;
            case BusStyle.School: SchoolBody(body, spec, m); break;
            case BusStyle.Coach: CoachBody(body, spec, m); break;
            case BusStyle.DoubleDecker: DeckerBody(body, spec, m); break;
        }
    }

    private static readonly Material DashTop = new(new Rgba(0.52f, 0.53f, 0.56f)) { Specular = 0.1f };
    private static readonly Material Interior = Material.Solid(new Rgba(0.42f, 0.43f, 0.45f));
    private static readonly Material WheelGrip = new(new Rgba(0.15f, 0.15f, 0.17f)) { Specular = 0.3f };
    private static readonly Material MirrorGlass = new(new Rgba(0.62f, 0.7f, 0.78f)) { Specular = 0.9f };
    private static readonly Material DialFace = Material.Glowing(new Rgba(0.86f, 0.9f, 0.92f), 0.6f);
    private static readonly Material DialMark = Material.Solid(new Rgba(0.08f, 0.08f, 0.1f));
    private static readonly Material NeedleGlow = Material.Glowing(new Rgba(1f, 0.3f, 0.1f), 1.2f);

    /// <summary>Width of the windscreen's corner pillars: a real bus's are 6 to 10 cm.</summary>
    public const float PillarWidth = 0.07f;

    /// <summary>Top of the driver's windscreen (the lower one of a double-decker).</summary>
    private static float WindscreenTop(BusSpec spec) => spec.Style switch
    {
        BusStyle.Mini => 2.45f,
        BusStyle.School => 2.6f,
        BusStyle.Coach => 3.35f,
        BusStyle.DoubleDecker => 2.2f,
        _ => 2.7f,
    };

    /// <summary>
    /// What the driver's camera sees of the bus from inside: the dashboard under the windscreen with the instrument
    /// cluster and the steering wheel in front of the seat, slim corner pillars and the header above the glass.
    /// The shell's faces point outwards, so from the seat everything else is seen through.
    /// </summary>
    private static void Cockpit(SceneObject body, BusSpec spec, BusMaterials m)
    {
        // This is the point where the rig puts the driver's camera. Dashboard, dials and steering
        // wheel are measured from it, so they keep their place in the view when a style's eye
        // height changes.
        var eye = BusFactory.DriverEye(spec);
        float front = spec.CabinFrontZ, halfW = spec.Width / 2f;
        // With the eyes at 2.25 the dashboard's top is at 1.80, the cluster's top at 1.95 and the
        // dials' centres at 1.87. A dial rim is 0.135 across, which just fits between dashboard
        // and cluster top, so these offsets have to change together.
        float dashTop = eye.Y - 0.45f;
        // With the eyes 1.0 behind the windscreen this gives 0.92. The dashboard starts 0.03
        // behind the cabin front and ends 0.05 ahead of the eyes, so the camera stays out of the
        // box.
        float dashLength = BusFactory.EyeBehindWindscreen - 0.08f;
        Part(body, "Dashboard", PrimitiveShape.Box, new Vector3(0f, dashTop - 0.35f, front - 0.03f - dashLength / 2f), new Vector3(spec.Width - 0.2f, 0.7f, dashLength), DashTop);

        // The cluster stands on the dashboard 0.75 m ahead of the eyes: speedometer left, rev counter right.
        float face = eye.Z + 0.75f, dialY = eye.Y - 0.38f, clusterTop = eye.Y - 0.3f;
        // The box starts 0.05 below the dashboard's top, so no gap shows at its foot, and its near
        // side lies exactly at face, where the dials are mounted.
        Part(body, "InstrumentCluster", PrimitiveShape.Box, new Vector3(eye.X, (dashTop - 0.05f + clusterTop) / 2f, face + 0.1f), new Vector3(0.5f, clusterTop - dashTop + 0.05f, 0.2f), m.Trim);
        // Reaches 0.03 nearer to the driver than the dials' mounting plane, as a small brow over
        // them.
        Part(body, "ClusterHood", PrimitiveShape.Box, new Vector3(eye.X, clusterTop + 0.01f, face + 0.05f), new Vector3(0.54f, 0.025f, 0.16f), m.Trim);
        var speed = Dial(body, "Speedometer", new Vector3(eye.X - 0.115f, dialY, face));
        var revs = Dial(body, "RevCounter", new Vector3(eye.X + 0.115f, dialY, face));

        // A flat bus wheel, tilted 35 degrees from level, its rim crossing under the dials.
        var wheel = body.CreateChild("SteeringWheel");
        wheel.Transform.LocalPosition = new Vector3(eye.X, eye.Y - 0.54f, eye.Z + 0.42f);
        // The rim is built in the local XY plane, which stands upright; 55 degrees about X leaves
        // it 35 from level. The tilt stays on this outer object so that the inner WheelSpin can
        // turn about its own Z axis without upsetting it.
        wheel.Transform.LocalRotation = Angles.FromEuler(55f, 0f, 0f);
        var spin = wheel.CreateChild("WheelSpin");
        const float rim = 0.23f;
        const int segments = 20;
        for (int k = 0; k < segments; k++)
        {
            float a = k * 360f / segments;
            var at = new Vector3(MathF.Cos(a * Angles.Deg2Rad), MathF.Sin(a * Angles.Deg2Rad), 0f) * rim;
            // Each box has its long side along Y, which a turn by its own angle makes tangent to
            // the circle. A twentieth of the circumference is 0.072; the factor 1.15 makes it
            // 0.083, so neighbouring boxes overlap and the ring has no gaps.
            Part(spin, "Rim", PrimitiveShape.Box, at, new Vector3(0.035f, 2f * MathF.PI * rim / segments * 1.15f, 0.035f), WheelGrip, Angles.FromEuler(0f, 0f, a));
        }
        // Three spokes, one pointing ahead, so a turn of the wheel shows from the seat.
        foreach (float a in new[] { 90f, 210f, 330f })
        {
            var dir = new Vector3(MathF.Cos(a * Angles.Deg2Rad), MathF.Sin(a * Angles.Deg2Rad), 0f);
            // The bar is centred halfway out and is as long as the radius, so it joins hub and
            // rim. Its long side is Y, which already points to 90 degrees, hence the turn by a -
            // 90.
            Part(spin, "Spoke", PrimitiveShape.Box, dir * (rim / 2f), new Vector3(0.03f, rim, 0.02f), WheelGrip, Angles.FromEuler(0f, 0f, a - 90f));
        }
        Part(spin, "Hub", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.12f, 0.04f, 0.12f), m.Trim, Angles.FromEuler(90f, 0f, 0f));
        // Hung on the tilted wheel and not on WheelSpin, so the column stays still while rim and
        // spokes turn. It runs from 0.01 to 0.35 along the wheel's axis, away from the driver.
        Part(wheel, "Column", PrimitiveShape.Cylinder, new Vector3(0f, 0f, 0.18f), new Vector3(0.07f, 0.34f, 0.07f), m.Trim, Angles.FromEuler(90f, 0f, 0f));

        // Corner pillars as slim as a real bus's, and the header over the glass.
        float top = WindscreenTop(spec);
        // The pillars run from the dashboard to 0.05 above the glass's top, so they overlap the
        // header and leave no slit at the corners.
        for (int s = -1; s <= 1; s += 2)
            Part(body, "WindscreenPillar", PrimitiveShape.Box, new Vector3(s * (halfW - PillarWidth / 2f - 0.02f), (dashTop + top + 0.05f) / 2f, front - 0.06f), new Vector3(PillarWidth, top + 0.05f - dashTop, 0.08f), Interior);
        Part(body, "Header", PrimitiveShape.Box, new Vector3(0f, (top + spec.Height - 0.02f) / 2f, front - 0.06f), new Vector3(spec.Width - 0.1f, spec.Height - 0.02f - top, 0.08f), Interior);

        // The instruments belong on the bus itself, so the body group must be its direct child.
        var bus = body.Parent!;
        // Only the turning pivots are handed over; dial faces, column and cluster stay fixed.
        bus.AddComponent(new CabInstruments { SpeedNeedle = speed, RevNeedle = revs, Wheel = spin.Transform });
    }

    /// <summary>A round gauge facing the driver, with nine marks; returns the needle's pivot.</summary>
    private static Transform Dial(SceneObject body, string name, Vector3 centre)
    {
        // Turns the cylinders' flat ends towards the driver. From here the parts step towards the
        // eyes, along negative Z: the rim ends at 0.008, the face at 0.014, the marks at 0.018 and
        // the needle at 0.022, each layer showing in front of the one before.
        var facing = Angles.FromEuler(90f, 0f, 0f);
        Part(body, name + "Rim", PrimitiveShape.Cylinder, centre + new Vector3(0f, 0f, -0.004f), new Vector3(0.135f, 0.008f, 0.135f), Chrome, facing);
        Part(body, name, PrimitiveShape.Cylinder, centre + new Vector3(0f, 0f, -0.01f), new Vector3(0.118f, 0.008f, 0.118f), DialFace, facing);
        for (int k = 0; k <= 8; k++)
        {
            // Marks and needle use the same zero and sweep, so mark 0 lies under the resting
            // needle and mark 8 at the full sweep. The angle counts from straight up, positive to
            // the driver's left: 90 gives the direction (-1, 0).
            float a = CabInstruments.NeedleZero - k * CabInstruments.NeedleSweep / 8f;
            var dir = new Vector3(-MathF.Sin(a * Angles.Deg2Rad), MathF.Cos(a * Angles.Deg2Rad), 0f);
            Part(body, name + "Mark", PrimitiveShape.Box, centre + dir * 0.047f + new Vector3(0f, 0f, -0.016f), new Vector3(0.005f, 0.013f, 0.004f), DialMark, Angles.FromEuler(0f, 0f, a));
        }
        // An unscaled pivot in the dial's centre, so turning it swings the needle round the centre
        // without distorting it.
        var pivot = body.CreateChild(name + "Needle");
        pivot.Transform.LocalPosition = centre + new Vector3(0f, 0f, -0.02f);
        pivot.Transform.LocalRotation = Angles.FromEuler(0f, 0f, CabInstruments.NeedleZero);
        // Reaches from 0.003 behind the pivot to 0.043 ahead of it, so the tip just overlaps the
        // marks, which begin at 0.0405 from the centre.
        Part(pivot, "Needle", PrimitiveShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(0.006f, 0.046f, 0.004f), NeedleGlow);
        return pivot.Transform;
    }

    /// <summary>A glass band along both sides, split into panes by pillars in the body colour.</summary>
    private static void SideWindows(SceneObject body, BusSpec spec, BusMaterials m, float bottom, float top, float inset = 0.25f, float pane = 1.45f)
    {
        // The inset is kept free at both ends of the cabin; a nose gets no side windows.
        float rearZ = -spec.Length / 2f + inset;
        float frontZ = spec.CabinFrontZ - inset;
        float len = frontZ - rearZ;
        // Each sheet is a flat plane stood on edge by a quarter turn about Z, so its X scale
        // becomes the band's height; the sign of the turn makes each side face outward.
        float y = (bottom + top) / 2f, h = top - bottom;
        // Sheets facing out, like the end glass, so the driver sees out of the side windows too.
        for (int s = -1; s <= 1; s += 2)
            Part(body, "Windows", PrimitiveShape.Plane, new Vector3(s * (spec.Width / 2f + 0.012f), y, (frontZ + rearZ) / 2f), new Vector3(h, 1f, len), m.Glass, Angles.FromEuler(0f, 0f, -s * 90f));
        // Rounds to the number of panes whose width comes nearest the one asked for, then shares
        // the length out evenly. A band of 11.5 with panes of 1.45 gives 8 panes of 1.4375 and 7
        // pillars. The minimum of 1 keeps a short band from dividing by zero.
        int panes = Math.Max(1, (int)MathF.Round(len / pane));
        float step = len / panes;
        // Starts at 1 and stops before the last pane, as the band's ends need no pillar. Glass
        // stands 0.012 out, pillars 0.015 and the sill 0.0175, so each covers the one before where
        // they cross.
        for (int k = 1; k < panes; k++)
            Sides(body, spec, "Pillar", y, h + 0.01f, rearZ + k * step, 0.12f, 0.015f, m.Pillar);
        // Sill and header lines frame the band.
        Sides(body, spec, "Sill", bottom, 0.05f, (frontZ + rearZ) / 2f, len, 0.0175f, m.Trim);
    }

    // Glass at the ends is a one-sided sheet facing out, so the driver's camera inside sees through it.
    private static void Windscreen(SceneObject body, BusSpec spec, BusMaterials m, float bottom, float top, float z)
    {
        // The quarter turn about X makes the plane face forward and its Z scale the height. The
        // 0.012 keeps it off the shell's front face.
        Part(body, "Windscreen", PrimitiveShape.Plane, new Vector3(0f, (bottom + top) / 2f, z + 0.012f), new Vector3(spec.Width - 0.16f, 1f, top - bottom), m.Glass, Angles.FromEuler(90f, 0f, 0f));
    }

    private static void RearWindow(SceneObject body, BusSpec spec, BusMaterials m, float bottom, float top)
    {
        // Turned the other way from the windscreen, so that it faces backward.
        Part(body, "RearWindow", PrimitiveShape.Plane, new Vector3(0f, (bottom + top) / 2f, -spec.Length / 2f - 0.012f), new Vector3(spec.Width - 0.3f, 1f, top - bottom), m.Glass, Angles.FromEuler(-90f, 0f, 0f));
    }

    private static void DestinationSign(SceneObject body, BusSpec spec, float y, float z, float width)
    {
        // A sheet facing out, like the end glass, so it does not blind the driver's camera from behind.
        var sign = body.CreateChild("DestinationSign");
        // At 0.02 it clears both the windscreen at 0.012 and a front stripe, whose face is at
        // 0.015. The sign is built by hand because Part gives a plain renderer and this needs a
        // Lamp.
        sign.Transform.LocalPosition = new Vector3(0f, y, z + 0.02f);
        sign.Transform.LocalRotation = Angles.FromEuler(90f, 0f, 0f);
        sign.Transform.LocalScale = new Vector3(width, 1f, 0.26f);
        sign.AddComponent(new Lamp { Material = SignGlow }).SetShape(PrimitiveShape.Plane);
    }

    /// <summary>
    /// Draws a door on the +X side only. It is looks alone: the rig's door object and the riders
    /// are placed from spec.DoorZ, so moving a panel does not move where people get off.
    /// </summary>
    private static void DoorPanel(SceneObject body, BusSpec spec, BusMaterials m, float z, float width, float top)
    {
        // The glass's outer face comes to 0.026, beyond pillars, stripes and sill, so a door
        // covers them where it crosses them. The seam stands another 0.006 out.
        float x = spec.Width / 2f + 0.016f;
        Part(body, "DoorGlass", PrimitiveShape.Box, new Vector3(x, (spec.BodyBottom + 0.1f + top) / 2f, z), new Vector3(0.02f, top - spec.BodyBottom - 0.1f, width), m.Glass);
        Part(body, "DoorSeam", PrimitiveShape.Box, new Vector3(x + 0.006f, (spec.BodyBottom + 0.1f + top) / 2f, z), new Vector3(0.02f, top - spec.BodyBottom - 0.1f, 0.05f), m.Trim);
    }

    private static void StripeBand(SceneObject body, BusSpec spec, Material mat, float y, float height)
    {
        float rearZ = -spec.Length / 2f;
        // The extra 0.03 of length brings the side strips level with the outer faces of the end
        // strips, which closes the corners. The band follows the cabin only and does not run along
        // a nose.
        Sides(body, spec, "Stripe", y, height, (spec.CabinFrontZ + rearZ) / 2f, spec.CabinFrontZ - rearZ + 0.03f, 0.015f, mat);
        // Round the ends as well, as a painted band would.
        Part(body, "StripeFront", PrimitiveShape.Box, new Vector3(0f, y, spec.CabinFrontZ + 0.0075f), new Vector3(spec.Width + 0.03f, height, 0.015f), mat);
        Part(body, "StripeRear", PrimitiveShape.Box, new Vector3(0f, y, rearZ - 0.0075f), new Vector3(spec.Width + 0.03f, height, 0.015f), mat);
    }

    private static void CityBody(SceneObject body, BusSpec spec, BusMaterials m)
    {
        float h = spec.Height, front = spec.CabinFrontZ;
        SideWindows(body, spec, m, 1.05f, 2.65f);
        Windscreen(body, spec, m, 0.95f, WindscreenTop(spec), front);
        RearWindow(body, spec, m, 1.9f, 2.7f);
        StripeBand(body, spec, m.Stripe, 0.72f, 0.22f);
        DestinationSign(body, spec, h - 0.22f, front, spec.Width - 0.5f);
        // The door tops equal the top of the side windows, so they line up. This first door is
        // where the rig's door object stands; the next two are measured from the axles.
        DoorPanel(body, spec, m, spec.DoorZ, 1.2f, 2.65f);
        DoorPanel(body, spec, m, spec.FrontAxleZ - 3.2f, 1.2f, 2.65f);
        DoorPanel(body, spec, m, spec.RearAxleZ - 1.6f, 1.2f, 2.65f);
        // Cooling pod on the roof and the engine grille at the back.
        Part(body, "RoofPod", PrimitiveShape.Box, new Vector3(0f, h + 0.25f, -1.2f), new Vector3(spec.Width * 0.62f, 0.32f, 2.8f), Hub);
        Part(body, "EngineGrille", PrimitiveShape.Box, new Vector3(0f, 1.2f, -spec.Length / 2f - 0.012f), new Vector3(spec.Width - 0.7f, 0.55f, 0.03f), m.Trim);
    }

    private static void MiniBody(SceneObject body, BusSpec spec, BusMaterials m)
    {
        float front = spec.CabinFrontZ, noseW = BusFactory.NoseWidth(spec);
        // The same box as the rig's NoseHull collider, so what is seen is what collides.
        Part(body, "Nose", PrimitiveShape.Box, new Vector3(0f, (spec.BodyBottom + spec.NoseHeight) / 2f, front + spec.NoseLength / 2f), new Vector3(noseW, spec.NoseHeight - spec.BodyBottom, spec.NoseLength), m.Paint);
        Part(body, "Bonnet", PrimitiveShape.Box, new Vector3(0f, spec.NoseHeight + 0.02f, front + spec.NoseLength / 2f), new Vector3(noseW - 0.1f, 0.04f, spec.NoseLength - 0.05f), m.Roof);
        Part(body, "Grille", PrimitiveShape.Box, new Vector3(0f, 0.75f, spec.Length / 2f + 0.012f), new Vector3(noseW * 0.5f, 0.3f, 0.03f), m.Trim);
        SideWindows(body, spec, m, 1.35f, 2.3f, 0.2f);
        // The bonnet's top lies 0.04 above NoseHeight, so starting the glass at 0.05 keeps it just
        // clear.
        Windscreen(body, spec, m, spec.NoseHeight + 0.05f, WindscreenTop(spec), front);
        RearWindow(body, spec, m, 1.4f, 2.35f);
        StripeBand(body, spec, m.Stripe, 1.05f, 0.16f);
        DestinationSign(body, spec, 2.62f, front, spec.Width - 0.7f);
        DoorPanel(body, spec, m, spec.DoorZ, 1.25f, 2.3f);
        // Its underside is at 0.10 above spec.Height, exactly the top of the roof slab, so it
        // rests on it.
        Part(body, "RoofRail", PrimitiveShape.Box, new Vector3(0f, spec.Height + 0.13f, -0.3f), new Vector3(spec.Width - 0.4f, 0.06f, 3.6f), Hub);
    }

    private static void SchoolBody(SceneObject body, BusSpec spec, BusMaterials m)
    {
        float front = spec.CabinFrontZ, noseW = BusFactory.NoseWidth(spec);
        Part(body, "Nose", PrimitiveShape.Box, new Vector3(0f, (spec.BodyBottom + spec.NoseHeight) / 2f, front + spec.NoseLength / 2f), new Vector3(noseW, spec.NoseHeight - spec.BodyBottom, spec.NoseLength), m.Paint);
        Part(body, "Grille", PrimitiveShape.Box, new Vector3(0f, 1.05f, spec.Length / 2f + 0.012f), new Vector3(noseW * 0.55f, 0.6f, 0.03f), Chrome);
        // Nearly the cabin's width, so it stands out 0.15 past the nose on each side, and it
        // covers the nose's length from 10 to 80 percent.
        Part(body, "Fender", PrimitiveShape.Box, new Vector3(0f, 0.78f, front + spec.NoseLength * 0.45f), new Vector3(spec.Width - 0.05f, 0.12f, spec.NoseLength * 0.7f), m.Stripe);
        SideWindows(body, spec, m, 1.55f, 2.45f, 0.25f, 0.95f);
        // A fixed height here, not one derived from NoseHeight as on the minibus, so a changed
        // nose height needs this checked too.
        Windscreen(body, spec, m, 1.65f, WindscreenTop(spec), front);
        RearWindow(body, spec, m, 1.6f, 2.45f);
        // Black rub rails along the sides.
        StripeBand(body, spec, m.Stripe, 0.75f, 0.08f);
        StripeBand(body, spec, m.Stripe, 1.15f, 0.08f);
        StripeBand(body, spec, m.Stripe, 1.45f, 0.06f);
        // Shares its height with the warning lamps and is narrow to leave them room: at a width of
        // 2.5 it ends 0.69 from the middle, and the lamps begin at 0.89.
        DestinationSign(body, spec, 2.8f, front, spec.Width * 0.55f);
        DoorPanel(body, spec, m, spec.DoorZ, 0.95f, 2.45f);
        // Warning lamps on the cabin's front corners.
        for (int s = -1; s <= 1; s += 2)
            Part(body, "WarningLamp", PrimitiveShape.Box, new Vector3(s * (spec.Width / 2f - 0.25f), 2.8f, front + 0.025f), new Vector3(0.22f, 0.2f, 0.04f), s < 0 ? Amber : TailGlass);
    }

    private static void CoachBody(SceneObject body, BusSpec spec, BusMaterials m)
    {
        float h = spec.Height, front = spec.CabinFrontZ;
        SideWindows(body, spec, m, 1.95f, 3.3f, 0.4f, 2.1f);
        Windscreen(body, spec, m, 1.1f, WindscreenTop(spec), front);
        RearWindow(body, spec, m, 2.3f, 3.2f);
        // The swept livery band and a thin accent line under the windows.
        StripeBand(body, spec, m.Livery, 1.45f, 0.55f);
        // Fits between the livery band, which ends at 1.725, and the windows' sill at 1.95.
        StripeBand(body, spec, m.Stripe, 1.86f, 0.06f);
        DestinationSign(body, spec, h - 0.18f, front, spec.Width - 0.9f);
        DoorPanel(body, spec, m, spec.DoorZ, 1.0f, 3.3f);
        // Luggage doors between the axles.
        for (int k = 0; k < 3; k++)
        {
            // The seams lie 1.9, 3.5 and 5.1 behind the front axle, so they stay between the axles
            // only on a wheelbase longer than that.
            float z = spec.FrontAxleZ - 1.9f - k * 1.6f;
            for (int s = -1; s <= 1; s += 2)
                Part(body, "LuggageSeam", PrimitiveShape.Box, new Vector3(s * (spec.Width / 2f + 0.012f), 0.85f, z), new Vector3(0.02f, 0.9f, 0.04f), m.Trim);
        }
        // The hatches have fixed places and do not follow the bus's length; their undersides sink
        // 0.01 into the roof slab.
        Part(body, "RoofHatchFront", PrimitiveShape.Box, new Vector3(0f, h + 0.13f, 2.5f), new Vector3(0.8f, 0.08f, 0.8f), m.Trim);
        Part(body, "RoofHatchRear", PrimitiveShape.Box, new Vector3(0f, h + 0.13f, -3.0f), new Vector3(0.8f, 0.08f, 0.8f), m.Trim);
    }

    private static void DeckerBody(SceneObject body, BusSpec spec, BusMaterials m)
    {
        float h = spec.Height, front = spec.CabinFrontZ;
        // Lower deck first, then the upper one. The gap from 2.15 to 2.75 takes the stripe and the
        // sign, both centred at 2.45.
        SideWindows(body, spec, m, 1.05f, 2.15f, 0.3f);
        SideWindows(body, spec, m, 2.75f, 3.95f, 0.15f);
        Windscreen(body, spec, m, 0.95f, WindscreenTop(spec), front);
        Windscreen(body, spec, m, 2.75f, 3.95f, front);
        RearWindow(body, spec, m, 2.8f, 3.9f);
        StripeBand(body, spec, m.Stripe, 2.45f, 0.14f);
        StripeBand(body, spec, m.Trim, 0.7f, 0.12f);
        // The extra 0.01 puts the sign 0.03 ahead of the cabin, well clear of the stripe it shares
        // its height with.
        DestinationSign(body, spec, 2.45f, front + 0.01f, spec.Width - 0.6f);
        DoorPanel(body, spec, m, spec.DoorZ, 1.1f, 2.15f);
        DoorPanel(body, spec, m, spec.FrontAxleZ - 3.6f, 1.1f, 2.15f);
        // As long as the cabin less 1 m, so it stops half a metre short of each end.
        Part(body, "RoofCap", PrimitiveShape.Box, new Vector3(0f, h + 0.12f, (front - spec.Length / 2f) / 2f), new Vector3(spec.Width - 0.4f, 0.06f, front + spec.Length / 2f - 1f), m.Roof);
    }

    /// <summary>
    /// A strip on both flanks, standing out from the body by proud. Two strips rather than one box across, so the
    /// driver's camera inside the body does not look at the box's faces.
    /// </summary>
    private static void Sides(SceneObject body, BusSpec spec, string name, float y, float height, float z, float length, float proud, Material material)
    {
        // Each box is centred on the flank and twice proud wide, so its inner half is buried in
        // the shell: a proud of 0.015 makes a 0.03 box.
        for (int s = -1; s <= 1; s += 2)
            Part(body, name, PrimitiveShape.Box, new Vector3(s * spec.Width / 2f, y, z), new Vector3(2f * proud, height, length), material);
    }

    /// <summary>
    /// Makes one primitive under parent. The size becomes its local scale and acts along the part's
    /// own axes before the rotation, so give a turned part its size as if it were unturned.
    /// Anything hung under a part would inherit that scale, which is why the turning pivots are
    /// made as plain children instead.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.Transform.LocalScale = size;
        var mr = o.AddComponent<MeshRenderer>().SetShape(shape);
        mr.Material = material;
        return o;
    }
}
