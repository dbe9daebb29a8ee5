using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using static LaneNinja.Game.Content.PartKit;
using C = LaneNinja.Game.Content.PropColors;

namespace LaneNinja.Game.Content;

/// <summary>The thrown shuriken, its sparks, and what is left of a smashed barrel or pot.</summary>
public static class Props
{
    /// <summary>
    /// Shuriken speed: well clear of the runner's top speed (28.8 units/s), yet slow enough that between two
    /// physics steps it never moves further than its own depth plus a thin blade's, or it would fly through.
    /// </summary>
    public const float ShurikenSpeed = 40f;

    /// <summary>Longer than wide, so a step of up to 1.33 units (two frames at 40 units/s) cannot jump a 0.5-deep blade.</summary>
    public static readonly Vector3 ShurikenVolume = new(0.6f, 0.6f, 0.9f);

    /// <summary>
    /// The shuriken is spawned just above the runner's feet; it flies at chest height, and looks ahead at the
    /// height of barrels and pots.
    /// </summary>
    public const float ShurikenHeight = 1.0f;

    public static readonly Vector3 ShurikenRayOffset = new(0f, 0.5f, 0f);

    /// <summary>Where a released power-up appears, from the smash point: ahead, at pick-up height.</summary>
    public static readonly Vector3 ReleasedPowerUpOffset = new(0f, 1.5f, 2f);

    public static readonly Template Sparks = new("ShurikenSparks", BuildSparks);
    public static readonly Template Shuriken = new("Shuriken", BuildShuriken);
    public static readonly Template BrokenBarrel = new("BrokenBarrel", BuildBrokenBarrel);
    public static readonly Template BrokenPot = new("BrokenPot", BuildBrokenPot);

    private static SceneObject BuildShuriken(Scene s)
    {
        SceneObject root = s.CreateObject("Shuriken");
        Trigger(root, ShurikenVolume, new Vector3(0f, ShurikenHeight, 0f));
        root.AddComponent<Body>();
        ShurikenController c = root.AddComponent<ShurikenController>();
        c.speed = ShurikenSpeed;
        c.rayOffset = ShurikenRayOffset;
        c.particalEffect = Sparks;
        // The hub is the root's own shape (the root must stay unturned: it flies along its forward axis), and
        // tells the shuriken when it has flown out of sight.
        Shape hub = root.AddComponent<Shape>();
        hub.Kind = ShapeKind.Sphere;
        hub.Size = new Vector3(0.16f, 0.16f, 0.09f);
        hub.Offset = new Vector3(0f, ShurikenHeight, -0.01f);
        hub.Color = C.Grip;
        // The star faces the runner and spins in its own plane.
        SceneObject star = Pivot(s, root, "Star", new Vector3(0f, ShurikenHeight, 0f));
        star.AddComponent<WheelsRotating>();
        for (int i = 0; i < 2; i++)
            Box(s, star, "Point", Vector3.Zero, new Vector3(0.85f, 0.1f, 0.025f), C.Steel).Turned(0f, 0f, 45f + 90f * i);
        Box(s, star, "Body", Vector3.Zero, new Vector3(0.28f, 0.28f, 0.03f), C.SteelEdge);
        Box(s, star, "Body", Vector3.Zero, new Vector3(0.28f, 0.28f, 0.03f), C.SteelEdge).Turned(0f, 0f, 45f);
        Cylinder(s, star, "Ring", new Vector3(0f, 0f, -0.005f), 0.12f, 0.04f, C.Grip).Turned(90f, 0f, 0f);
        return root;
    }

    /// <summary>A brief flash where the shuriken struck; its spawner removes it half a second later.</summary>
    private static SceneObject BuildSparks(Scene s)
    {
        SceneObject root = s.CreateObject("ShurikenSparks");
        Sphere(s, root, "Flash", new Vector3(0f, ShurikenHeight, 2.5f), new Vector3(0.6f), C.FlameCore.WithAlpha(160));
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f * Mathx.Deg2Rad;
            var at = new Vector3(0.35f * MathF.Cos(a), ShurikenHeight + 0.35f * MathF.Sin(a), 2.4f);
            Box(s, root, "Spark", at, new Vector3(0.22f, 0.04f, 0.04f), i % 2 == 0 ? C.FlameCore : C.Flame).Turned(0f, 0f, i * 60f);
        }
        return root;
    }

    /// <summary>Staves, hoops and the lid of a barrel, scattered on the ground.</summary>
    private static SceneObject BuildBrokenBarrel(Scene s)
    {
        SceneObject root = Debris(s, "BrokenBarrel");
        for (int i = 0; i < 9; i++)
        {
            float a = i * 40f + 10f;
            float r = 0.5f + 0.35f * (i % 3);
            float rad = a * Mathx.Deg2Rad;
            var at = new Vector3(r * MathF.Cos(rad), 0.04f + 0.02f * (i % 2), r * MathF.Sin(rad));
            Box(s, root, "Stave", at, new Vector3(0.18f, 0.06f, 1.0f - 0.1f * (i % 3)), C.BarrelWood.Scale(0.9f + 0.05f * (i % 3)))
                .Turned(4f * (i % 2), a + 70f, 6f * (i % 3 - 1));
        }
        Cylinder(s, root, "Hoop", new Vector3(-0.6f, 0.04f, 0.5f), 0.95f, 0.07f, C.Iron).Turned(6f, 0f, 8f);
        Cylinder(s, root, "Hoop", new Vector3(0.7f, 0.05f, -0.4f), 0.9f, 0.07f, C.Iron).Turned(-10f, 0f, 4f);
        Cylinder(s, root, "Lid", new Vector3(0.1f, 0.05f, 1.1f), 0.8f, 0.05f, C.BarrelLid).Turned(8f, 0f, -6f);
        return root;
    }

    /// <summary>Shards of the pot, its neck rolled aside.</summary>
    private static SceneObject BuildBrokenPot(Scene s)
    {
        SceneObject root = Debris(s, "BrokenPot");
        for (int i = 0; i < 10; i++)
        {
            float a = i * 36f + 5f;
            float r = 0.35f + 0.3f * (i % 3);
            float rad = a * Mathx.Deg2Rad;
            var at = new Vector3(r * MathF.Cos(rad), 0.05f, r * MathF.Sin(rad));
            float size = 0.2f + 0.06f * (i % 4);
            Rgba c = i % 4 == 1 ? C.PotBand : i % 3 == 0 ? C.PotDark : C.Terracotta;
            Box(s, root, "Shard", at, new Vector3(size, 0.06f, size * 0.8f), c).Turned(10f * (i % 3 - 1), a, 12f * (i % 2));
        }
        Cylinder(s, root, "Neck", new Vector3(0.5f, 0.2f, 0.6f), 0.4f, 0.22f, C.Terracotta).Turned(0f, 0f, 80f);
        Cylinder(s, root, "Rim", new Vector3(0.62f, 0.2f, 0.6f), 0.56f, 0.07f, C.PotDark).Turned(0f, 0f, 80f);
        Sphere(s, root, "Bottom", new Vector3(-0.3f, 0.1f, -0.2f), new Vector3(0.6f, 0.24f, 0.6f), C.Terracotta);
        return root;
    }

    /// <summary>A debris root with one hidden power-up of each kind, a fair draw of which a smash may release.</summary>
    private static SceneObject Debris(Scene s, string name)
    {
        SceneObject root = s.CreateObject(name);
        SceneObject[] inside = PowerUps.OneOfEach(s, root);
        foreach (SceneObject p in inside)
        {
            p.LocalPosition = ReleasedPowerUpOffset;
            p.SetActive(false);
        }
        root.AddComponent<RandomPowerUpSelect>().powerUps = inside;
        return root;
    }
}
