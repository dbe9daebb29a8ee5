using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using static LaneNinja.Game.Content.PartKit;
using C = LaneNinja.Game.Content.PropColors;

namespace LaneNinja.Game.Content;

/// <summary>
/// The four power-up pickups, each floating over a glowing disc of its own colour. The runner's contact rules
/// know them by tag, and destroy the tagged object, so the tag and the volume sit on the root.
/// </summary>
public static class PowerUps
{
    public static readonly string[] Tags = ["Magnet", "Multiplier", "JumpMode", "FlyMode"];

    public static readonly Template Magnet = new("PowerUp_Magnet", s => BuildMagnet(s, null));
    public static readonly Template Multiplier = new("PowerUp_Multiplier", s => BuildMultiplier(s, null));
    public static readonly Template JumpMode = new("PowerUp_JumpShoe", s => BuildJumpShoe(s, null));
    public static readonly Template FlyMode = new("PowerUp_JetPack", s => BuildJetPack(s, null));

    public static IReadOnlyList<Template> All { get; } = [Magnet, Multiplier, JumpMode, FlyMode];

    /// <summary>One of each, built under <paramref name="parent"/> (the smashed props hide them inside).</summary>
    internal static SceneObject[] OneOfEach(Scene s, SceneObject parent) =>
        [BuildMagnet(s, parent), BuildMultiplier(s, parent), BuildJumpShoe(s, parent), BuildJetPack(s, parent)];

    private static SceneObject Pickup(Scene s, SceneObject? parent, string name, string tag, Rgba glow, out SceneObject icon)
    {
        SceneObject root = s.CreateObject(name, parent);
        root.Tag = tag;
        Trigger(root, new Vector3(1.2f), Vector3.Zero);
        // The disc is the root's own shape, so the pickup hears when it leaves the view and goes.
        Shape disc = root.AddComponent<Shape>();
        disc.Kind = ShapeKind.Cylinder;
        disc.Size = new Vector3(1.5f, 0.04f, 1.5f);
        disc.Offset = new Vector3(0f, -0.8f, 0f);
        disc.Color = glow;
        Cylinder(s, root, "GlowCore", new Vector3(0f, -0.77f, 0f), 0.9f, 0.05f, glow.WithAlpha(150));
        root.AddComponent<Destroyer>();
        icon = Pivot(s, root, "Icon", new Vector3(0f, 0.05f, 0f));
        return root;
    }

    /// <summary>A red horseshoe magnet with silver poles, tipped a little.</summary>
    private static SceneObject BuildMagnet(Scene s, SceneObject? parent)
    {
        SceneObject root = Pickup(s, parent, "Magnet", "Magnet", C.MagnetGlow, out SceneObject icon);
        SceneObject u = Pivot(s, icon, "Horseshoe", Vector3.Zero).Turned(0f, 0f, -18f);
        const float r = 0.3f, bottom = -0.14f;
        // The bend: short blocks laid round the lower half of a circle.
        for (int i = 0; i < 5; i++)
        {
            float a = (198f + 36f * i) * Mathx.Deg2Rad;
            var at = new Vector3(r * MathF.Cos(a), bottom + r * MathF.Sin(a), 0f);
            Box(s, u, "Bend", at, new Vector3(0.25f, 0.26f, 0.26f), C.MagnetRed).Turned(0f, 0f, 198f + 36f * i + 90f);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            Box(s, u, "Arm", new Vector3(side * r, bottom + 0.22f, 0f), new Vector3(0.26f, 0.44f, 0.26f), C.MagnetRed);
            Box(s, u, "Pole", new Vector3(side * r, bottom + 0.52f, 0f), new Vector3(0.27f, 0.18f, 0.27f), C.Silver);
        }
        return root;
    }

    /// <summary>A chunky gold coin with a bright "x2" on its face.</summary>
    private static SceneObject BuildMultiplier(Scene s, SceneObject? parent)
    {
        SceneObject root = Pickup(s, parent, "Multiplier", "Multiplier", C.MultiplierGlow, out SceneObject icon);
        CylinderZ(s, icon, "Ring", Vector3.Zero, 1.0f, 0.2f, C.Gold);
        CylinderZ(s, icon, "Inlay", Vector3.Zero, 0.8f, 0.22f, C.GoldDeep);
        const float front = -0.13f;
        // "x"
        for (int side = -1; side <= 1; side += 2)
            Box(s, icon, "Cross", new Vector3(-0.2f, -0.05f, front), new Vector3(0.06f, 0.26f, 0.04f), C.Bright).Turned(0f, 0f, side * 45f);
        // "2": top, upper right, the diagonal down to the left, the foot.
        Box(s, icon, "Two", new Vector3(0.11f, 0.2f, front), new Vector3(0.24f, 0.075f, 0.04f), C.Bright);
        Box(s, icon, "Two", new Vector3(0.21f, 0.13f, front), new Vector3(0.075f, 0.16f, 0.04f), C.Bright);
        Box(s, icon, "Two", new Vector3(0.11f, -0.04f, front), new Vector3(0.075f, 0.34f, 0.04f), C.Bright).Turned(0f, 0f, -39f);
        Box(s, icon, "Two", new Vector3(0.12f, -0.2f, front), new Vector3(0.28f, 0.075f, 0.04f), C.Bright);
        return root;
    }

    /// <summary>A green running shoe with a white wing at the heel, shown side on.</summary>
    private static SceneObject BuildJumpShoe(Scene s, SceneObject? parent)
    {
        SceneObject root = Pickup(s, parent, "JumpShoe", "JumpMode", C.JumpGlow, out SceneObject icon);
        SceneObject shoe = Pivot(s, icon, "Shoe", new Vector3(0.08f, -0.02f, 0f)).Turned(0f, 0f, 8f);
        shoe.LocalScale = new Vector3(1.15f);
        Box(s, shoe, "Sole", new Vector3(0f, -0.28f, 0f), new Vector3(0.9f, 0.1f, 0.34f), C.ShoeSole);
        Box(s, shoe, "Upper", new Vector3(-0.1f, -0.1f, 0f), new Vector3(0.56f, 0.28f, 0.32f), C.ShoeGreen);
        Sphere(s, shoe, "Toe", new Vector3(0.22f, -0.15f, 0f), new Vector3(0.48f, 0.26f, 0.32f), C.ShoeGreen);
        Box(s, shoe, "Collar", new Vector3(-0.24f, 0.12f, 0f), new Vector3(0.32f, 0.3f, 0.3f), C.ShoeGreen);
        Box(s, shoe, "Cuff", new Vector3(-0.24f, 0.28f, 0f), new Vector3(0.34f, 0.06f, 0.32f), C.ShoeSole);
        for (int i = 0; i < 3; i++)
            Box(s, shoe, "Lace", new Vector3(0.02f + 0.1f * i, 0.03f - 0.04f * i, -0.165f), new Vector3(0.05f, 0.02f, 0.02f), C.ShoeSole);
        // Three feathers fanned up and back from the heel, on the side facing the runner.
        for (int i = 0; i < 3; i++)
        {
            float angle = 105f + 27f * i;
            float len = 0.52f - 0.07f * i;
            float a = angle * Mathx.Deg2Rad;
            var at = new Vector3(-0.32f + 0.5f * len * MathF.Cos(a), 0.2f + 0.5f * len * MathF.Sin(a), -0.17f);
            Box(s, shoe, "Feather", at, new Vector3(len, 0.13f, 0.03f), C.Wing).Turned(0f, 0f, angle);
        }
        return root;
    }

    /// <summary>A grey twin-tank jet pack with orange flames under its nozzles.</summary>
    private static SceneObject BuildJetPack(Scene s, SceneObject? parent)
    {
        SceneObject root = Pickup(s, parent, "JetPack", "FlyMode", C.FlyGlow, out SceneObject icon);
        SceneObject pack = Pivot(s, icon, "Pack", new Vector3(0f, 0.12f, 0f));
        Box(s, pack, "Plate", new Vector3(0f, 0f, 0.1f), new Vector3(0.32f, 0.62f, 0.14f), C.JetDark);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.19f;
            Capsule(s, pack, "Tank", new Vector3(x, 0f, 0f), new Vector3(0.3f, 0.74f, 0.3f), C.JetGrey);
            Cylinder(s, pack, "Band", new Vector3(x, 0.14f, 0f), 0.31f, 0.06f, C.Flame);
            Cylinder(s, pack, "Nozzle", new Vector3(x, -0.42f, 0f), 0.2f, 0.12f, C.JetDark);
            Capsule(s, pack, "Flame", new Vector3(x, -0.64f, 0f), new Vector3(0.17f, 0.36f, 0.17f), C.Flame);
            Capsule(s, pack, "FlameCore", new Vector3(x, -0.57f, -0.02f), new Vector3(0.09f, 0.2f, 0.09f), C.FlameCore);
        }
        Box(s, pack, "Strap", new Vector3(0f, 0.22f, -0.02f), new Vector3(0.62f, 0.06f, 0.3f), C.JetDark);
        return root;
    }
}
