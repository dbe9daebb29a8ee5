using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using static LaneNinja.Game.Content.PartKit;
using C = LaneNinja.Game.Content.PropColors;

namespace LaneNinja.Game.Content;

/// <summary>
/// The pieces obstacle groups are made of, each placed in one lane. A piece's origin is on the ground in the
/// middle of its lane; <c>z</c> is where it stands along the group (its near face for blocks and pads).
/// </summary>
internal static class ObstacleParts
{
    /// <summary>
    /// Width of a lane-filling piece. Nothing of an obstacle may reach further from its lane's line than
    /// <see cref="RunTuning.ObstacleHalfWidth"/>, or a side probe would see it from two lanes away.
    /// </summary>
    public const float Width = 2.2f;

    public const float BarrierHeight = 1.0f;

    // The standing runner is 2.0 tall and the rolling one 0.9: a bar from 1.1 up stops the one and not the other.
    public const float BarBottom = 1.1f;
    public const float BarTop = 1.9f;

    /// <summary>Posts stand on the lane's edges, clear of a runner keeping to its lane.</summary>
    public const float PostOffset = 1.2f;

    public const float BlockHeight = 3.4f;

    /// <summary>A block's top slab is where a high jump may land; the obstacle below stops this much short of it.</summary>
    public const float SlabThickness = 0.1f;

    // ---- hurdles ----

    /// <summary>A red and white road barrier, to be jumped.</summary>
    public static SceneObject Barrier(Scene s, SceneObject g, float x, float z)
    {
        SceneObject o = Builder.Part(s, g, "Barrier", new Vector3(x, 0f, z));
        o.Tag = "Obstacle";
        Solid(o, new Vector3(Width, BarrierHeight, 0.6f), new Vector3(0f, BarrierHeight / 2, 0f));
        for (int side = -1; side <= 1; side += 2)
        {
            Box(s, o, "Foot", new Vector3(side * 0.92f, 0.06f, 0f), new Vector3(0.26f, 0.12f, 0.6f), C.BarrierLeg);
            Box(s, o, "Leg", new Vector3(side * 0.92f, 0.5f, 0f), new Vector3(0.12f, 0.9f, 0.12f), C.BarrierLeg);
        }
        // The top board in stripes, the lower one plain.
        const int stripes = 5;
        float w = Width / stripes;
        for (int i = 0; i < stripes; i++)
            Box(s, o, "Board", new Vector3(-Width / 2 + w * (i + 0.5f), 0.82f, -0.04f), new Vector3(w, 0.3f, 0.14f),
                i % 2 == 0 ? C.BarrierRed : C.BarrierWhite);
        Box(s, o, "LowBoard", new Vector3(0f, 0.42f, -0.04f), new Vector3(Width - 0.3f, 0.16f, 0.1f), C.BarrierWhite);
        Sphere(s, o, "Lamp", new Vector3(-0.92f, 1.04f, -0.04f), new Vector3(0.16f, 0.12f, 0.16f), C.Amber);
        return o;
    }

    /// <summary>A cloth banner hung from a bamboo bar between two posts, to be rolled under.</summary>
    public static SceneObject HighBar(Scene s, SceneObject g, float x, float z)
    {
        SceneObject o = Builder.Part(s, g, "HighBar", new Vector3(x, 0f, z));
        float h = BarTop - BarBottom;
        SceneObject bar = Builder.Part(s, o, "Bar", Vector3.Zero);
        bar.Tag = "Obstacle";
        Solid(bar, new Vector3(Width, h, 0.3f), new Vector3(0f, BarBottom + h / 2, 0f));
        for (int side = -1; side <= 1; side += 2)
        {
            SceneObject post = Builder.Part(s, o, "Post", new Vector3(side * PostOffset, 0f, 0f));
            post.Tag = "Obstacle";
            Solid(post, new Vector3(0.15f, BarTop, 0.15f), new Vector3(0f, BarTop / 2, 0f));
            Cylinder(s, post, "Pole", new Vector3(0f, (BarTop + 0.1f) / 2, 0f), 0.15f, BarTop + 0.1f, C.DarkWood);
            Cylinder(s, post, "Cap", new Vector3(0f, BarTop + 0.1f, 0f), 0.22f, 0.08f, C.Lacquer);
        }
        CylinderX(s, o, "Bamboo", new Vector3(0f, BarTop - 0.06f, 0f), 0.14f, 2 * PostOffset + 0.2f, C.Bamboo);
        // Three flaps with a gap between them, an emblem on the middle one.
        float flap = (Width - 0.1f) / 3;
        for (int i = -1; i <= 1; i++)
            Box(s, o, "Flap", new Vector3(i * (flap + 0.05f), BarBottom + (h - 0.1f) / 2, 0f), new Vector3(flap, h - 0.1f, 0.05f), C.Banner);
        CylinderZ(s, o, "Emblem", new Vector3(0f, BarBottom + 0.36f, -0.01f), 0.4f, 0.07f, C.BannerEmblem);
        CylinderZ(s, o, "EmblemDot", new Vector3(0f, BarBottom + 0.36f, -0.02f), 0.16f, 0.08f, C.BarrierRed);
        return o;
    }

    // ---- blocks: a lane filled for 6 to 9 units, with a top a high jump may land on ----

    private static SceneObject Block(Scene s, SceneObject g, string name, float x, float z, float length)
    {
        SceneObject o = Builder.Part(s, g, name, new Vector3(x, 0f, z));
        o.Tag = "Obstacle";
        float body = BlockHeight - SlabThickness;
        Solid(o, new Vector3(Width, body, length), new Vector3(0f, body / 2, length / 2));
        // Set back from the front face, so a runner meeting the block head-on hits the obstacle, not the slab.
        SceneObject top = Builder.Part(s, o, "BlockTop", Vector3.Zero);
        top.Tag = "Undefined";
        float slab = length - 0.05f;
        Solid(top, new Vector3(Width, SlabThickness, slab), new Vector3(0f, body + SlabThickness / 2, 0.05f + slab / 2));
        return o;
    }

    /// <summary>Crates stacked three high.</summary>
    public static SceneObject Crates(Scene s, SceneObject g, float x, float z, float length)
    {
        SceneObject o = Block(s, g, "Crates", x, z, length);
        Box(s, o, "Core", new Vector3(0f, 1.65f, length / 2), new Vector3(Width - 0.12f, 3.3f, length - 0.12f), C.CrateSeam);
        int along = Math.Max(1, (int)MathF.Round(length / 2.2f));
        float l = length / along;
        for (int row = 0; row < 3; row++)
        {
            for (int i = 0; i < along; i++)
            {
                Rgba c = (row + i) % 2 == 0 ? C.CrateLight : C.CrateDark;
                float y = 0.55f + row * 1.1f;
                // Upper rows sit a little askew, as stacked by hand.
                float shift = row == 1 ? 0.03f : row == 2 ? -0.04f : 0f;
                Box(s, o, "Crate", new Vector3(shift, y, l * (i + 0.5f)), new Vector3(Width - 0.04f, 1.06f, l - 0.06f), c);
            }
            // A cross brace on the crate facing the runner.
            float yb = 0.55f + row * 1.1f;
            Box(s, o, "Brace", new Vector3(0f, yb, -0.02f), new Vector3(2.2f, 0.12f, 0.04f), C.CrateBrace).Turned(0f, 0f, 24f);
            Box(s, o, "Brace", new Vector3(0f, yb, -0.02f), new Vector3(2.2f, 0.12f, 0.04f), C.CrateBrace).Turned(0f, 0f, -24f);
        }
        Box(s, o, "Lid", new Vector3(0f, 3.35f, length / 2), new Vector3(Width - 0.1f, 0.1f, length - 0.1f), C.CrateDark);
        return o;
    }

    /// <summary>A parked goods wagon.</summary>
    public static SceneObject Wagon(Scene s, SceneObject g, float x, float z, float length)
    {
        SceneObject o = Block(s, g, "Wagon", x, z, length);
        Box(s, o, "Chassis", new Vector3(0f, 0.62f, length / 2), new Vector3(1.9f, 0.3f, length - 0.5f), C.Chassis);
        foreach (float wz in new[] { 1.1f, length - 1.1f })
        {
            for (int side = -1; side <= 1; side += 2)
            {
                CylinderX(s, o, "Wheel", new Vector3(side * 0.8f, 0.42f, wz), 0.84f, 0.16f, C.Iron);
                CylinderX(s, o, "Hub", new Vector3(side * 0.83f, 0.42f, wz), 0.3f, 0.16f, C.SteelEdge);
            }
        }
        Box(s, o, "Body", new Vector3(0f, 2.04f, length / 2), new Vector3(Width, 2.5f, length), C.Wagon);
        Box(s, o, "Roof", new Vector3(0f, 3.34f, length / 2), new Vector3(Width + 0.06f, 0.12f, length + 0.06f), C.WagonRoof);
        for (int side = -1; side <= 1; side += 2)
        {
            Box(s, o, "Door", new Vector3(side * 1.105f, 1.95f, length / 2), new Vector3(0.04f, 2.0f, 2.2f), C.WagonDoor);
            Box(s, o, "Stripe", new Vector3(side * 1.11f, 2.95f, length / 2), new Vector3(0.04f, 0.14f, length - 0.3f), C.WagonStripe);
        }
        // The end facing the runner: a buffer beam and two lamps.
        Box(s, o, "Buffer", new Vector3(0f, 0.75f, -0.08f), new Vector3(Width, 0.22f, 0.16f), C.Chassis);
        for (int side = -1; side <= 1; side += 2)
            CylinderZ(s, o, "EndLamp", new Vector3(side * 0.7f, 1.2f, -0.03f), 0.22f, 0.06f, C.Amber);
        Box(s, o, "EndStripe", new Vector3(0f, 2.95f, -0.02f), new Vector3(Width - 0.1f, 0.14f, 0.04f), C.WagonStripe);
        return o;
    }

    /// <summary>A plastered wall on a stone base under a tiled coping.</summary>
    public static SceneObject Wall(Scene s, SceneObject g, float x, float z, float length)
    {
        SceneObject o = Block(s, g, "Wall", x, z, length);
        Box(s, o, "StoneBase", new Vector3(0f, 0.5f, length / 2), new Vector3(Width, 1.0f, length), C.Stone);
        // Stone courses: a darker line between them.
        Box(s, o, "Course", new Vector3(0f, 0.5f, length / 2), new Vector3(Width + 0.02f, 0.05f, length + 0.02f), C.Iron);
        Box(s, o, "Plaster", new Vector3(0f, 2.0f, length / 2), new Vector3(Width - 0.16f, 2.0f, length - 0.16f), C.Plaster);
        int posts = Math.Max(2, (int)MathF.Round(length / 2.2f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float pz = 0.1f + (length - 0.2f) * i / (posts - 1);
            for (int side = -1; side <= 1; side += 2)
                Box(s, o, "Post", new Vector3(side * (Width / 2 - 0.06f), 2.0f, pz), new Vector3(0.14f, 2.0f, 0.2f), C.Beam);
        }
        Box(s, o, "Rail", new Vector3(0f, 2.9f, length / 2), new Vector3(Width - 0.1f, 0.16f, length - 0.1f), C.Beam);
        // The end toward the runner: a round crest and a barred window slot.
        CylinderZ(s, o, "Crest", new Vector3(0f, 2.3f, 0.06f), 0.7f, 0.04f, C.Tile);
        CylinderZ(s, o, "CrestInner", new Vector3(0f, 2.3f, 0.05f), 0.36f, 0.04f, C.Plaster);
        Box(s, o, "Slot", new Vector3(0f, 1.45f, 0.07f), new Vector3(0.9f, 0.36f, 0.04f), C.Beam);
        Box(s, o, "Coping", new Vector3(0f, 3.16f, length / 2), new Vector3(Width + 0.2f, 0.28f, length + 0.2f), C.Tile);
        Box(s, o, "Ridge", new Vector3(0f, 3.35f, length / 2), new Vector3(0.9f, 0.1f, length + 0.2f), C.Tile.Scale(0.8f));
        return o;
    }

    // ---- props that break ----

    public static SceneObject Barrel(Scene s, SceneObject g, float x, float z)
    {
        SceneObject o = Builder.Part(s, g, "Barrel", new Vector3(x, 0f, z));
        o.Tag = "Barrel";
        Trigger(o, new Vector3(1.0f, 1.2f, 1.0f), new Vector3(0f, 0.6f, 0f));
        BarrelShape(s, o);
        return o;
    }

    /// <summary>The look of a barrel, also used by the lidless debris.</summary>
    public static void BarrelShape(Scene s, SceneObject o)
    {
        Cylinder(s, o, "Staves", new Vector3(0f, 0.575f, 0f), 0.9f, 1.15f, C.BarrelWood);
        Cylinder(s, o, "Belly", new Vector3(0f, 0.575f, 0f), 0.98f, 0.5f, C.BarrelWood);
        foreach (float y in new[] { 0.16f, 0.99f })
            Cylinder(s, o, "Hoop", new Vector3(0f, y, 0f), 0.95f, 0.08f, C.Iron);
        foreach (float y in new[] { 0.38f, 0.77f })
            Cylinder(s, o, "Hoop", new Vector3(0f, y, 0f), 1.0f, 0.07f, C.Iron);
        Cylinder(s, o, "Lid", new Vector3(0f, 1.155f, 0f), 0.8f, 0.02f, C.BarrelLid);
    }

    public static SceneObject Pot(Scene s, SceneObject g, float x, float z)
    {
        SceneObject o = Builder.Part(s, g, "Pot", new Vector3(x, 0f, z));
        o.Tag = "Pots";
        Trigger(o, new Vector3(1.0f, 1.1f, 1.0f), new Vector3(0f, 0.55f, 0f));
        Cylinder(s, o, "Foot", new Vector3(0f, 0.04f, 0f), 0.5f, 0.08f, C.PotDark);
        Sphere(s, o, "Belly", new Vector3(0f, 0.48f, 0f), new Vector3(0.96f, 0.86f, 0.96f), C.Terracotta);
        Cylinder(s, o, "Band", new Vector3(0f, 0.56f, 0f), 0.95f, 0.1f, C.PotBand);
        Cylinder(s, o, "Neck", new Vector3(0f, 0.94f, 0f), 0.4f, 0.22f, C.Terracotta);
        Cylinder(s, o, "Rim", new Vector3(0f, 1.06f, 0f), 0.56f, 0.07f, C.PotDark);
        return o;
    }

    // ---- blades: a thrown shuriken knocks these over, and it knows them by "Sword" in the name ----

    /// <summary>Two crossed blades spinning in a frame.</summary>
    public static SceneObject SwordTrap(Scene s, SceneObject g, float x, float z)
    {
        SceneObject o = Builder.Part(s, g, "SwordTrap", new Vector3(x, 0f, z));
        o.Tag = "Obstacle";
        Solid(o, new Vector3(Width, 2.5f, 0.5f), new Vector3(0f, 1.25f, 0f));
        for (int side = -1; side <= 1; side += 2)
        {
            Box(s, o, "Upright", new Vector3(side * 1.02f, 1.3f, 0.12f), new Vector3(0.16f, 2.6f, 0.16f), C.Lacquer);
            Box(s, o, "Foot", new Vector3(side * 1.02f, 0.06f, 0.12f), new Vector3(0.3f, 0.12f, 0.5f), C.DarkWood);
        }
        Box(s, o, "Lintel", new Vector3(0f, 2.62f, 0.12f), new Vector3(Width + 0.2f, 0.16f, 0.2f), C.Lacquer);
        Box(s, o, "Axle", new Vector3(0f, 1.3f, 0.12f), new Vector3(0.1f, 0.1f, 0.3f), C.Iron);
        SceneObject blades = Pivot(s, o, "Blades", new Vector3(0f, 1.3f, 0f));
        blades.AddComponent<WheelsRotating>();
        // Four blades from the hub, each with its cutting edge leading and a hooked tip.
        for (int i = 0; i < 4; i++)
        {
            SceneObject arm = Pivot(s, blades, "Arm", Vector3.Zero).Turned(0f, 0f, 45f + 90f * i);
            Box(s, arm, "Blade", new Vector3(0.5f, 0f, 0f), new Vector3(0.84f, 0.24f, 0.03f), C.Steel);
            Box(s, arm, "Edge", new Vector3(0.5f, 0.13f, 0f), new Vector3(0.84f, 0.04f, 0.035f), C.SteelEdge);
            Box(s, arm, "Tip", new Vector3(0.9f, 0.06f, 0f), new Vector3(0.2f, 0.2f, 0.03f), C.Steel).Turned(0f, 0f, 45f);
        }
        CylinderZ(s, blades, "Hub", new Vector3(0f, 0f, -0.03f), 0.42f, 0.08f, C.Guard);
        CylinderZ(s, blades, "Boss", new Vector3(0f, 0f, -0.06f), 0.18f, 0.06f, C.Lacquer);
        return o;
    }

    /// <summary>A rack of swords standing hilt up.</summary>
    public static SceneObject SwordRack(Scene s, SceneObject g, float x, float z)
    {
        SceneObject o = Builder.Part(s, g, "SwordRack", new Vector3(x, 0f, z));
        o.Tag = "Obstacle";
        Solid(o, new Vector3(Width, 2.2f, 0.5f), new Vector3(0f, 1.1f, 0f));
        Box(s, o, "Base", new Vector3(0f, 0.15f, 0f), new Vector3(Width, 0.3f, 0.5f), C.DarkWood);
        Box(s, o, "Crossbar", new Vector3(0f, 1.15f, 0f), new Vector3(Width, 0.1f, 0.12f), C.Lacquer);
        for (int side = -1; side <= 1; side += 2)
            Box(s, o, "Stand", new Vector3(side * 1.04f, 0.7f, 0f), new Vector3(0.12f, 1.0f, 0.12f), C.DarkWood);
        for (int i = 0; i < 5; i++)
        {
            float sx = -0.8f + 0.4f * i;
            float lean = (i - 2) * 2.5f;
            SceneObject sword = Pivot(s, o, "Sword", new Vector3(sx, 0.3f, 0f)).Turned(0f, 0f, lean);
            Box(s, sword, "Blade", new Vector3(0f, 0.7f, 0f), new Vector3(0.09f, 1.4f, 0.03f), C.Steel);
            Cylinder(s, sword, "Guard", new Vector3(0f, 1.42f, 0f), 0.24f, 0.04f, C.Guard);
            Box(s, sword, "Grip", new Vector3(0f, 1.66f, 0f), new Vector3(0.07f, 0.44f, 0.07f), C.Grip);
            Box(s, sword, "Pommel", new Vector3(0f, 1.9f, 0f), new Vector3(0.09f, 0.05f, 0.09f), C.Guard);
        }
        return o;
    }

    // ---- oncoming obstacles ----

    /// <summary>A log rolling toward the runner: low enough to jump.</summary>
    public static SceneObject RollingLog(Scene s, SceneObject g, float x, float z)
    {
        SceneObject o = Builder.Part(s, g, "RollingLog", new Vector3(x, 0f, z));
        o.Tag = "Obstacle";
        o.AddComponent<ObstacleMoving>();
        o.AddComponent<Body>();
        SlicedSolid(o, new Vector3(Width, 0.9f, 0.9f), new Vector3(0f, 0.45f, 0f));
        // Turned so the wheel spin (about local z) rolls it toward -z.
        SceneObject roll = Pivot(s, o, "Roll", new Vector3(0f, 0.45f, 0f)).Turned(0f, -90f, 0f);
        roll.AddComponent<WheelsRotating>();
        CylinderZ(s, roll, "Bark", Vector3.Zero, 0.88f, 2.1f, C.Bark);
        for (int end = -1; end <= 1; end += 2)
        {
            CylinderZ(s, roll, "Cut", new Vector3(0f, 0f, end * 1.05f), 0.76f, 0.02f, C.LogEnd);
            CylinderZ(s, roll, "Ring", new Vector3(0f, 0f, end * 1.055f), 0.4f, 0.02f, C.LogRing);
        }
        // Stubs of branches show the roll.
        Box(s, roll, "Stub", new Vector3(0f, 0.46f, 0.4f), new Vector3(0.14f, 0.14f, 0.14f), C.Bark.Scale(0.8f));
        Box(s, roll, "Stub", new Vector3(0.3f, -0.33f, -0.5f), new Vector3(0.12f, 0.12f, 0.12f), C.Bark.Scale(0.8f)).Turned(0f, 0f, 45f);
        return o;
    }

    /// <summary>An ox charging down the lane: too tall to jump, it has to be passed by.</summary>
    public static SceneObject ChargingOx(Scene s, SceneObject g, float x, float z)
    {
        SceneObject o = Builder.Part(s, g, "ChargingOx", new Vector3(x, 0f, z));
        o.Tag = "Obstacle";
        o.AddComponent<ObstacleMoving>();
        o.AddComponent<Body>();
        SlicedSolid(o, new Vector3(1.6f, 1.9f, 3.0f), new Vector3(0f, 0.95f, 0f));
        // It faces -z, toward the runner.
        Capsule(s, o, "Body", new Vector3(0f, 1.15f, 0.15f), new Vector3(1.1f, 2.3f, 1.0f), C.OxHide).Turned(90f, 0f, 0f);
        Box(s, o, "Blanket", new Vector3(0f, 1.42f, 0.2f), new Vector3(1.16f, 0.62f, 1.1f), C.Blanket);
        Box(s, o, "BlanketHem", new Vector3(0f, 1.12f, 0.2f), new Vector3(1.18f, 0.08f, 1.12f), C.Guard);
        foreach (float lz in new[] { -0.6f, 0.85f })
            for (int side = -1; side <= 1; side += 2)
            {
                Box(s, o, "Leg", new Vector3(side * 0.34f, 0.36f, lz), new Vector3(0.24f, 0.72f, 0.26f), C.OxHide);
                Box(s, o, "Hoof", new Vector3(side * 0.34f, 0.05f, lz - 0.02f), new Vector3(0.26f, 0.1f, 0.3f), C.Grip);
            }
        Box(s, o, "Head", new Vector3(0f, 1.3f, -1.15f), new Vector3(0.66f, 0.62f, 0.6f), C.OxHide);
        Box(s, o, "Snout", new Vector3(0f, 1.12f, -1.47f), new Vector3(0.5f, 0.34f, 0.2f), C.OxSnout);
        for (int side = -1; side <= 1; side += 2)
        {
            Capsule(s, o, "Horn", new Vector3(side * 0.5f, 1.62f, -1.2f), new Vector3(0.12f, 0.56f, 0.12f), C.Horn).Turned(0f, 0f, -side * 55f);
            Capsule(s, o, "HornTip", new Vector3(side * 0.72f, 1.86f, -1.28f), new Vector3(0.09f, 0.3f, 0.09f), C.Horn).Turned(-20f, 0f, side * 10f);
            Sphere(s, o, "Eye", new Vector3(side * 0.24f, 1.42f, -1.46f), new Vector3(0.1f, 0.1f, 0.06f), C.BarrierWhite);
            Box(s, o, "Ear", new Vector3(side * 0.42f, 1.46f, -1.06f), new Vector3(0.22f, 0.1f, 0.12f), C.OxHide);
        }
        Capsule(s, o, "Tail", new Vector3(0f, 1.1f, 1.35f), new Vector3(0.08f, 0.7f, 0.08f), C.OxHide).Turned(-20f, 0f, 0f);
        return o;
    }

    /// <summary>A four-wheeled hand cart with sacks that rolls toward the runner once it has been seen.</summary>
    public static SceneObject Cart(Scene s, SceneObject g, float x, float z)
    {
        const float length = 4.4f;
        SceneObject o = Builder.Part(s, g, "Cart", new Vector3(x, 0f, z));
        o.Tag = "Obstacle";
        o.AddComponent<ObstacleMoving_Cart>();
        o.AddComponent<Body>();
        SlicedSolid(o, new Vector3(Width, 2.4f, length), new Vector3(0f, 1.2f, 0f));
        // The bed is the cart's own shape: it tells the cart when it comes into view.
        Shape bed = o.AddComponent<Shape>();
        bed.Size = new Vector3(1.9f, 0.3f, length);
        bed.Offset = new Vector3(0f, 1.0f, 0f);
        bed.Color = C.CartWood;
        for (int side = -1; side <= 1; side += 2)
            Box(s, o, "Side", new Vector3(side * 0.92f, 1.45f, 0f), new Vector3(0.1f, 0.62f, length), C.CartSide);
        foreach (float ez in new[] { -length / 2 + 0.05f, length / 2 - 0.05f })
            Box(s, o, "End", new Vector3(0f, 1.45f, ez), new Vector3(1.84f, 0.62f, 0.1f), C.CartSide);
        Box(s, o, "Rail", new Vector3(0f, 1.8f, -length / 2 + 0.05f), new Vector3(1.9f, 0.1f, 0.14f), C.CartWood);
        // Sacks heaped in the bed under a green cloth.
        Capsule(s, o, "Sack", new Vector3(-0.42f, 1.55f, -1.2f), new Vector3(0.78f, 0.9f, 0.7f), C.Sack).Turned(90f, 0f, 0f);
        Capsule(s, o, "Sack", new Vector3(0.42f, 1.55f, -1.0f), new Vector3(0.78f, 0.9f, 0.7f), C.Sack).Turned(90f, 10f, 0f);
        Capsule(s, o, "Sack", new Vector3(0f, 2.0f, -0.5f), new Vector3(0.8f, 1.0f, 0.7f), C.Sack.Scale(0.92f)).Turned(90f, -8f, 0f);
        Box(s, o, "Cloth", new Vector3(0f, 1.95f, 0.9f), new Vector3(1.8f, 0.8f, 2.4f), C.Tarp);
        Box(s, o, "Rope", new Vector3(0f, 2.36f, 0.9f), new Vector3(1.84f, 0.04f, 0.1f), C.Sack);
        Box(s, o, "Axle", new Vector3(0f, 0.55f, -1.4f), new Vector3(1.9f, 0.1f, 0.1f), C.Iron);
        Box(s, o, "Axle", new Vector3(0f, 0.55f, 1.4f), new Vector3(1.9f, 0.1f, 0.1f), C.Iron);
        foreach (float wz in new[] { -1.4f, 1.4f })
            for (int side = -1; side <= 1; side += 2)
                TurningWheel(s, o, new Vector3(side * 1.0f, 0.55f, wz), 1.1f);
        return o;
    }

    /// <summary>
    /// A wheel whose spin (about its object's z) rolls it toward -z: the object is turned so its z is the axle
    /// across the way, and the tyre inside is turned once more to lie on that axle.
    /// </summary>
    private static void TurningWheel(Scene s, SceneObject parent, Vector3 at, float diameter)
    {
        SceneObject wheel = Pivot(s, parent, "Wheel", at).Turned(0f, -90f, 0f);
        wheel.AddComponent<WheelsRotating>();
        CylinderZ(s, wheel, "Tyre", Vector3.Zero, diameter, 0.16f, C.Iron);
        CylinderZ(s, wheel, "Felloe", Vector3.Zero, diameter - 0.14f, 0.17f, C.CartSide);
        for (int i = 0; i < 3; i++)
            Box(s, wheel, "Spoke", Vector3.Zero, new Vector3(diameter - 0.16f, 0.08f, 0.2f), C.Spoke).Turned(0f, 0f, 60f * i);
        CylinderZ(s, wheel, "Hub", Vector3.Zero, 0.26f, 0.24f, C.Iron);
    }

    // ---- helpers of the way ----

    /// <summary>A springboard that throws the runner into a high jump: low, bright, with arrows along the way.</summary>
    public static SceneObject JumpPad(Scene s, SceneObject g, float x, float z)
    {
        const float length = 1.4f;
        SceneObject o = Builder.Part(s, g, "JumpPad", new Vector3(x, 0f, z));
        o.Tag = "DoubleJump";
        // Below the runner's knees, and under the height at which the look-ahead of a bot or a probe runs.
        Trigger(o, new Vector3(1.8f, 0.35f, length), new Vector3(0f, 0.175f, length / 2));
        o.AddComponent<DoubleJumpMover>();
        Box(s, o, "Frame", new Vector3(0f, 0.06f, length / 2), new Vector3(2.0f, 0.12f, length), C.PadBase);
        foreach (float sz in new[] { 0.3f, length - 0.3f })
            for (int side = -1; side <= 1; side += 2)
                Cylinder(s, o, "Spring", new Vector3(side * 0.7f, 0.17f, sz), 0.16f, 0.14f, C.Spring);
        SceneObject plate = Pivot(s, o, "Plate", new Vector3(0f, 0.26f, length / 2)).Turned(-6f, 0f, 0f);
        Box(s, plate, "Top", Vector3.Zero, new Vector3(1.8f, 0.08f, length - 0.1f), C.PadTop);
        for (int i = 0; i < 2; i++)
        {
            float az = -0.3f + 0.55f * i;
            for (int side = -1; side <= 1; side += 2)
                Box(s, plate, "Arrow", new Vector3(side * 0.26f, 0.045f, az), new Vector3(0.62f, 0.02f, 0.13f), C.PadArrow).Turned(0f, side * 35f, 0f);
        }
        return o;
    }

    /// <summary>Invisible markers, one a lane, that note an oncoming obstacle passing through.</summary>
    public static void LaneMarkers(Scene s, SceneObject g, float z)
    {
        foreach (float x in RunTuning.Lanes)
        {
            SceneObject m = Builder.Part(s, g, "LaneBusy", new Vector3(x, 0f, z));
            // Held between knee and chest, so the look-ahead rays at 0.4 and 1.6 pass it by.
            var size = new Vector3(2.0f, 1.0f, 3.0f);
            var centre = new Vector3(0f, 1.0f, 1.5f);
            Trigger(m, size, centre);
            Shape sh = m.AddComponent<Shape>();
            sh.Size = size;
            sh.Offset = centre;
            sh.Color = laneBusy.Free;
            m.AddComponent<laneBusy>();
        }
    }
}
