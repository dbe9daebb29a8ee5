using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using static LaneNinja.Game.Content.Builder;

namespace LaneNinja.Game.Content;

/// <summary>
/// The way-segment templates of the two worlds and the starting stretch. A segment's origin is its middle:
/// it reaches half a length along z either way, so it is removed only once the runner is well past its far
/// end. Its ground is one solid box whose top is y = 0.
/// </summary>
public static class WaySegments
{
    private const float L = RunTuning.SegmentLength;

    /// <summary>
    /// The name is given twice, once to the template and once to the root object it builds, so the
    /// two must be kept in step. The variant picks the extras (1 fences, 2 crates) as well as the
    /// seed for the buildings.
    /// </summary>
    public static readonly Template CityPlain = new("City_Plain", s => City(s, "City_Plain", variant: 0));
    public static readonly Template CityFences = new("City_Fences", s => City(s, "City_Fences", variant: 1));
    public static readonly Template CityCrates = new("City_Crates", s => City(s, "City_Crates", variant: 2));
    public static readonly Template ForestPlain = new("Forest_Plain", s => Forest(s, "Forest_Plain", variant: 0));
    public static readonly Template ForestLanterns = new("Forest_Lanterns", s => Forest(s, "Forest_Lanterns", variant: 1));
    public static readonly Template ForestGate = new("Forest_Gate", s => Forest(s, "Forest_Gate", variant: 2));

    // The last entry of a world's list is never drawn, so each list ends with a repeat of its first segment.
    public static List<Template> World1() => [CityPlain, CityFences, CityCrates, CityPlain];

    /// <summary>
    /// A new list is made on each call, but the templates in it are the shared static ones.
    /// </summary>
    public static List<Template> World2() => [ForestPlain, ForestLanterns, ForestGate, ForestPlain];

    /// <summary>A repeatable spread of values in [0, 1) for laying out decoration.</summary>
    private static float Vary(int a, int b)
    {
        // Mixes both inputs into one hash, so neighbouring indices give unrelated values. Changing
        // a constant here rearranges the buildings and trees of the segments.
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ 0x9E3779B9u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        // Keeps the low 24 bits, which a float holds exactly, and divides by 2 to the 24th. The
        // largest result is 16777215 / 16777216, so 1 is never reached and callers can scale it to
        // an array index.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>
    /// Makes the root for the repeatable segments. StartingStretch creates its root directly and so
    /// does not get the groundDestroyer component.
    /// </summary>
    private static SceneObject Root(Scene scene, string name)
    {
        SceneObject root = scene.CreateObject(name);
        root.AddComponent<groundDestroyer>();
        return root;
    }

    private static SceneObject City(Scene scene, string name, int variant)
    {
        SceneObject root = Root(scene, name);
        // Starting at minus half a length puts the origin in the middle of the ground, which the
        // placing of neighbouring segments relies on.
        CityGround(scene, root, -L / 2, L, variant);
        return root;
    }

    private static SceneObject Forest(Scene scene, string name, int variant)
    {
        SceneObject root = Root(scene, name);
        ForestGround(scene, root, -L / 2, L, variant);
        return root;
    }

    /// <summary>The hand-placed first stretch: city street from behind the start to where slot 2 begins.</summary>
    public static SceneObject StartingStretch(Scene scene)
    {
        SceneObject root = scene.CreateObject("StartingWorldGroup");
        float from = RunTuning.StartingStretchFrom;
        // A segment reaches half a length back from its origin, so one centred at 2 L begins at
        // 1.5 L, and the stretch has to end exactly there to leave no gap or overlap.
        float to = 1.5f * L;
        // Pieces of one segment length each, so the decoration keeps its rhythm.
        int piece = 0;
        // The 0.01 tolerance stops float rounding from adding a sliver of a piece at the end. If
        // the stretch is not a whole number of lengths, the last piece is cut to what remains.
        for (float z = from; z < to - 0.01f; z += L, piece++)
        {
            float len = MathF.Min(L, to - z);
            SceneObject part = Part(scene, root, $"Start_{piece}", new Vector3(0f, 0f, z));
            // The part already stands at z, so its ground starts at local 0. Piece 1 gets the
            // fences; the others use 10, 12, 13 and so on, which match no obstacle variant but
            // still give the buildings different seeds.
            CityGround(scene, part, 0f, len, variant: piece == 1 ? 1 : 10 + piece);
        }
        return root;
    }

    private static void Ground(Scene scene, SceneObject root, float z0, float len, Rgba side)
    {
        // z0 is the near end, while a box is placed by its centre, hence the half length. Being 1
        // high and centred at -0.5, the box has its top at y = 0, the level from which the other
        // heights here are measured.
        SceneObject ground = SolidBox(scene, root, "Ground", new Vector3(0f, -0.5f, z0 + len / 2),
            new Vector3(2 * RunTuning.GroundHalfWidth, 1f, len), side, "Untagged");
        ground.Layer = 0;
    }

    private static void CityGround(Scene scene, SceneObject root, float z0, float len, int variant)
    {
        Dressing dress = Themes.In(scene).Dress;
        Ground(scene, root, z0, len, Palette.Pavement);
        float mid = z0 + len / 2;
        Box(scene, root, "Road", new Vector3(0f, 0.02f, mid), new Vector3(2 * RunTuning.RoadHalfWidth, 0.04f, len), Palette.Asphalt);
        for (int side = -1; side <= 1; side += 2)
        {
            Box(scene, root, "Kerb", new Vector3(side * (RunTuning.RoadHalfWidth + 0.15f), 0.08f, mid), new Vector3(0.3f, 0.16f, len), Palette.Kerb);
            // Dashed lane lines between the lanes.
            for (float z = z0 + 2f; z < z0 + len - 1f; z += 7f)
                Box(scene, root, "LaneMark", new Vector3(side * RunTuning.LaneSpacing / 2, 0.045f, z + 1.5f), new Vector3(0.14f, 0.01f, 3f), Palette.LaneMark);
            // Street lamps at the back of the pavement, clear of the chaser running beside an outer lane.
            for (float z = z0 + 12f; z < z0 + len; z += 27.5f)
            {
                const float post = 10.2f;
                Shape(scene, root, "LampPost", ShapeKind.Cylinder, new Vector3(side * post, 2.6f, z), new Vector3(0.18f, 5.2f, 0.18f), Palette.Lamp);
                Box(scene, root, "LampArm", new Vector3(side * (post - 0.6f), 5.15f, z), new Vector3(1.3f, 0.12f, 0.14f), Palette.Lamp);
                SceneObject glass = Shape(scene, root, "LampLight", ShapeKind.Sphere, new Vector3(side * (post - 1.15f), 5.0f, z), new Vector3(0.45f, 0.35f, 0.45f), dress.LampGlass);
                // The light sits a little out over the road from the glass, so that its pool falls on the lanes.
                Lit(glass, dress.LampGlow, dress.Lamp, new Vector3(-side * 1.2f, -0.4f, 0f));
            }
            Buildings(scene, root, side, z0, len, variant, dress);
        }
        float far = -RunTuning.SideObstacleNearFace;
        if (variant == 1)
        {
            // Fences along the pavement: an outer-lane runner asking to move toward them bumps into them.
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (RunTuning.SideObstacleNearFace + 0.25f);
                float z = z0 + (side < 0 ? 8f : 30f);
                SolidBox(scene, root, "Fence", new Vector3(x, 0.7f, z + 7f), new Vector3(0.5f, 1.4f, 14f), Palette.Fence, "Obstacle");
                Box(scene, root, "FenceRail", new Vector3(x, 1.45f, z + 7f), new Vector3(0.6f, 0.12f, 14.2f), Palette.FenceRail);
            }
        }
        else if (variant == 2)
        {
            for (int i = 0; i < 4; i++)
            {
                int side = i % 2 == 0 ? -1 : 1;
                float z = z0 + 6f + i * 12f;
                float x = side * (-far + 0.6f);
                SolidBox(scene, root, "Crate", new Vector3(x, 0.6f, z), new Vector3(1.2f, 1.2f, 1.2f), Palette.Buildings[2], "Obstacle");
                Box(scene, root, "CrateTop", new Vector3(x, 1.5f, z + 0.2f), new Vector3(0.9f, 0.6f, 0.9f), Palette.Buildings[0]);
            }
        }
    }

    private static void Buildings(Scene scene, SceneObject root, int side, float z0, float len, int variant, Dressing dress)
    {
        float z = z0;
        int i = 0;
        while (z < z0 + len - 2f)
        {
            float width = 9f + 6f * Vary(variant * 31 + side, i);
            width = MathF.Min(width, z0 + len - z);
            float height = 7f + 16f * Vary(variant * 17 + side * 5, i + 7);
            float depth = 8f;
            float x = side * (11f + depth / 2);
            Rgba c = Palette.Buildings[(int)(Vary(variant + side * 3, i + 3) * Palette.Buildings.Length) % Palette.Buildings.Length];
            float zc = z + width / 2;
            Box(scene, root, "Building", new Vector3(x, height / 2, zc), new Vector3(depth, height, width - 0.6f), c);
            Box(scene, root, "Roof", new Vector3(x, height + 0.25f, zc), new Vector3(depth + 0.4f, 0.5f, width - 0.2f), Palette.Roof);
            // Rows of windows on the face toward the street: by day they show the sky; after dark some floors are lit.
            float face = side * 11f - side * 0.05f;
            int floor = 0;
            for (float y = 2.5f; y < height - 1.5f; y += 3.5f, floor++)
            {
                bool lit = Vary(variant * 41 + side * 13 + i, floor + 29) < dress.WindowsLit;
                SceneObject row = Box(scene, root, "Windows", new Vector3(face, y, zc), new Vector3(0.1f, 1.2f, width - 2.4f), lit ? dress.LitWindow : dress.DarkWindow);
                if (lit) row.GetComponent<Shape>()!.Glow = dress.WindowGlow;
            }
            if (i == 0) Banner(scene, root, side, zc, MathF.Min(height - 1f, 8f), c);
            if (i == (side < 0 ? 2 : 1) && width > 8f) RoofTurbine(scene, root, x - side * 1.5f, height + 0.5f, zc);
            z += width;
            i++;
        }
    }

    /// <summary>A tall cloth banner hung from a pole out of a building's face; its pattern ripples down it.</summary>
    private static void Banner(Scene scene, SceneObject root, int side, float z, float top, Rgba building)
    {
        float face = side * 11f;
        Shape(scene, root, "BannerPole", ShapeKind.Cylinder, new Vector3(face - side * 0.8f, top, z), new Vector3(0.08f, 1.6f, 0.08f), Palette.Lamp)
            .LocalRotation = Mathx.Euler(0f, 0f, 90f);
        SceneObject cloth = Box(scene, root, "Banner", new Vector3(face - side * 1.3f, top - 1.7f, z), new Vector3(0.05f, 3.2f, 1.0f),
            building.R > 180 ? Palette.Buildings[1] : Palette.Fence);
        cloth.GetComponent<Shape>()!.Texture = LaneNinja.Engine.Shape.Stripes;
        cloth.AddComponent<ScrollingUv>().uvAnimationRate = new Vector2(0f, -0.35f);
    }

    /// <summary>A small wind turbine on a roof, its rotor facing down the street.</summary>
    private static void RoofTurbine(Scene scene, SceneObject root, float x, float roof, float z)
    {
        const float mast = 2.6f;
        Shape(scene, root, "TurbineMast", ShapeKind.Cylinder, new Vector3(x, roof + mast / 2, z), new Vector3(0.18f, mast, 0.18f), Palette.Lamp);
        Box(scene, root, "TurbineHead", new Vector3(x, roof + mast, z + 0.15f), new Vector3(0.34f, 0.34f, 0.7f), Palette.FenceRail);
        // The rotor is a separate part at the mast's top, 0.05 in front of the head, so that the
        // blades and spinner beneath it move with it.
        SceneObject rotor = Part(scene, root, "TurbineRotor", new Vector3(x, roof + mast, z - 0.25f));
        rotor.AddComponent<WheelsRotating>();
        for (int i = 0; i < 3; i++)
        {
            SceneObject arm = Part(scene, rotor, "Blade", Vector3.Zero);
            arm.LocalRotation = Mathx.Euler(0f, 0f, 120f * i);
            // The blade is offset by half its length inside an arm that is turned about the hub,
            // so it runs from the hub outward to 1.5. With a mast of 2.6, the lowest tip stays 1.1
            // above the roof.
            Box(scene, arm, "BladeFace", new Vector3(0f, 0.75f, 0f), new Vector3(0.2f, 1.5f, 0.04f), Palette.FenceRail);
        }
        Shape(scene, rotor, "Spinner", ShapeKind.Sphere, Vector3.Zero, new Vector3(0.26f, 0.26f, 0.3f), Palette.Fence);
    }

    private static void ForestGround(Scene scene, SceneObject root, float z0, float len, int variant)
    {
        Dressing dress = Themes.In(scene).Dress;
        Ground(scene, root, z0, len, Palette.Grass);
        float mid = z0 + len / 2;
        Box(scene, root, "Path", new Vector3(0f, 0.02f, mid), new Vector3(2 * RunTuning.RoadHalfWidth + 0.5f, 0.04f, len), Palette.Path);
        for (int side = -1; side <= 1; side += 2)
        {
            Box(scene, root, "Edging", new Vector3(side * (RunTuning.RoadHalfWidth + 0.4f), 0.1f, mid), new Vector3(0.4f, 0.2f, len), Palette.PathStone);
            for (float z = z0 + 4f; z < z0 + len - 1f; z += 9f)
                Box(scene, root, "SteppingStone", new Vector3(side * RunTuning.LaneSpacing / 2, 0.045f, z), new Vector3(0.5f, 0.02f, 0.8f), Palette.PathStone);
            Trees(scene, root, side, z0, len, variant);
        }
        if (variant != 1) Stream(scene, root, mid, len);
        if (variant == 1)
        {
            for (int i = 0; i < 3; i++)
            {
                int side = i % 2 == 0 ? -1 : 1;
                float z = z0 + 10f + i * 16f;
                float x = side * (RunTuning.SideObstacleNearFace + 0.4f);
                SolidBox(scene, root, "Lantern", new Vector3(x, 0.9f, z), new Vector3(0.8f, 1.8f, 0.8f), Palette.Lantern, "Obstacle");
                Box(scene, root, "LanternCap", new Vector3(x, 2.0f, z), new Vector3(1.3f, 0.3f, 1.3f), Palette.Lantern);
                SceneObject glow = Box(scene, root, "LanternGlow", new Vector3(x, 1.45f, z), new Vector3(0.84f, 0.4f, 0.84f), dress.LanternGlass);
                Lit(glow, dress.LampGlow, dress.Lantern, new Vector3(0f, 0.2f, 0f));
            }
        }
        else if (variant == 2)
        {
            float z = z0 + len / 2;
            for (int side = -1; side <= 1; side += 2)
                Shape(scene, root, "GatePost", ShapeKind.Cylinder, new Vector3(side * 9.6f, 4.5f, z), new Vector3(0.8f, 9f, 0.8f), Palette.Gate);
            Box(scene, root, "GateBeam", new Vector3(0f, 7.2f, z), new Vector3(20f, 0.6f, 0.7f), Palette.Gate);
            Box(scene, root, "GateTop", new Vector3(0f, 8.6f, z), new Vector3(23f, 0.7f, 1.1f), Palette.GateTop);
            // After dark two paper lanterns hang from the beam, over the outer lanes.
            if (dress.PathLanterns)
                for (int side = -1; side <= 1; side += 2)
                    HangingLantern(scene, root, new Vector3(side * RunTuning.LaneSpacing, 6.1f, z), 1.2f, dress);
        }
        if (dress.PathLanterns) PathLanterns(scene, root, z0, len, variant, dress);
    }

    /// <summary>
    /// Lanterns on posts at the back of the verges, every few trees, taking turns on either side: drawn only, clear
    /// of the side probes' reach, they light the outer lanes' way in pools.
    /// </summary>
    private static void PathLanterns(Scene scene, SceneObject root, float z0, float len, int variant, Dressing dress)
    {
        const float x = 10.6f;
        int n = 0;
        for (float z = z0 + 5f + 6f * Vary(variant, 3); z < z0 + len - 2f; z += 18.5f, n++)
        {
            int side = (n + variant) % 2 == 0 ? -1 : 1;
            Shape(scene, root, "LanternPost", ShapeKind.Cylinder, new Vector3(side * x, 1.6f, z), new Vector3(0.16f, 3.2f, 0.16f), Palette.Trunk);
            Box(scene, root, "LanternArm", new Vector3(side * (x - 0.45f), 3.1f, z), new Vector3(0.9f, 0.1f, 0.1f), Palette.Trunk);
            HangingLantern(scene, root, new Vector3(side * (x - 0.85f), 2.6f, z), 0.8f, dress);
        }
    }

    /// <summary>A round paper lantern with a dark cap and foot; it glows and throws its pool when the level lights it.</summary>
    private static void HangingLantern(Scene scene, SceneObject root, Vector3 at, float size, Dressing dress)
    {
        SceneObject paper = Shape(scene, root, "PaperLantern", ShapeKind.Sphere, at, new Vector3(size, size * 1.25f, size), dress.LanternGlass);
        Lit(paper, dress.LampGlow, dress.Lantern, Vector3.Zero);
        Shape(scene, root, "LanternCap", ShapeKind.Cylinder, at + new Vector3(0f, size * 0.62f, 0f), new Vector3(size * 0.5f, size * 0.14f, size * 0.5f), Palette.GateTop);
        Shape(scene, root, "LanternFoot", ShapeKind.Cylinder, at - new Vector3(0f, size * 0.62f, 0f), new Vector3(size * 0.4f, size * 0.1f, size * 0.4f), Palette.GateTop);
    }

    /// <summary>A lamp's glass: glowing as much as the level's lamps are lit, and throwing their light if it throws any.</summary>
    private static void Lit(SceneObject glass, float glow, LampLight? light, Vector3 offset)
    {
        glass.GetComponent<Shape>()!.Glow = glow;
        if (light is null) return;
        PointLight pool = glass.AddComponent<PointLight>();
        pool.Color = light.Color;
        pool.Range = light.Range;
        pool.Intensity = light.Intensity;
        pool.Offset = offset;
    }

    /// <summary>A stream running beside the path on the left, between stone banks.</summary>
    private static void Stream(Scene scene, SceneObject root, float mid, float len)
    {
        const float x = -(RunTuning.RoadHalfWidth + 2.6f);
        SceneObject water = Box(scene, root, "Stream", new Vector3(x, 0.03f, mid), new Vector3(2.2f, 0.02f, len), new Rgba(72, 146, 196));
        water.GetComponent<Shape>()!.Texture = LaneNinja.Engine.Shape.Stripes;
        water.AddComponent<ScrollingUv>().uvAnimationRate = new Vector2(0f, -0.6f);
        for (int bank = -1; bank <= 1; bank += 2)
            Box(scene, root, "Bank", new Vector3(x + bank * 1.2f, 0.06f, mid), new Vector3(0.3f, 0.12f, len), Palette.PathStone);
        for (float z = mid - len / 2 + 7f; z < mid + len / 2 - 3f; z += 13f)
            Shape(scene, root, "Rock", ShapeKind.Sphere, new Vector3(x + 0.4f * MathF.Sin(z), 0.08f, z), new Vector3(0.6f, 0.24f, 0.5f), Palette.PathStone);
    }

    private static void Trees(Scene scene, SceneObject root, int side, float z0, float len, int variant)
    {
        for (int i = 0; i * 9f < len - 3f; i++)
        {
            // The steps of 9 plus a shift of up to 3 keep neighbouring trunks between 6 and 12
            // apart along z.
            float z = z0 + 4f + i * 9f + 3f * Vary(variant * 7 + side, i);
            float x = side * (11.5f + 5f * Vary(variant * 13 + side, i + 11));
            float h = 4f + 4f * Vary(variant * 3 + side, i + 5);
            Rgba leaves = Palette.Leaves[(int)(Vary(variant + side * 7, i) * Palette.Leaves.Length) % Palette.Leaves.Length];
            Shape(scene, root, "Trunk", ShapeKind.Cylinder, new Vector3(x, h / 2, z), new Vector3(0.6f, h, 0.6f), Palette.Trunk);
            // The crown's underside is at h - 0.5, so it covers the trunk's top. The second,
            // smaller crown overlaps it and leans away from the path.
            Shape(scene, root, "Leaves", ShapeKind.Sphere, new Vector3(x, h + 1.2f, z), new Vector3(4.2f, 3.4f, 4.2f), leaves);
            Shape(scene, root, "LeavesTop", ShapeKind.Sphere, new Vector3(x + side * 0.4f, h + 2.8f, z + 0.5f), new Vector3(2.8f, 2.4f, 2.8f), leaves);
        }
    }
}
