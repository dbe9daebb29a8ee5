using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using static LaneNinja.Game.Content.ObstacleParts;

namespace LaneNinja.Game.Content;

/// <summary>
/// The obstacle groups the generator draws from. Each is laid with its origin on the centre line and reaches at
/// most <see cref="MaxLength"/> along the way, and each leaves the runner a way through: a free lane, a hurdle to
/// jump, a banner to roll under, or a jump pad before a block.
/// </summary>
public static class ObstacleGroups
{
    /// <summary>The generator loads every template of this resource folder.</summary>
    public const string Folder = ObstacleGenerator.GroupsFolder;

    /// <summary>How far a group reaches along the way from its origin; groups are laid 45 apart.</summary>
    public const float MaxLength = 14f;

    private const float L = -RunTuning.LaneSpacing, M = 0f, R = RunTuning.LaneSpacing;

    public static IReadOnlyList<Template> All { get; } =
    [
        Group("Hurdle_Middle", 1, (s, g) =>
        {
            Barrier(s, g, M, 4f);
            Barrel(s, g, L, 9f);
        }),
        Group("Hurdles_Across", 1, (s, g) =>
        {
            foreach (float x in RunTuning.Lanes) Barrier(s, g, x, 3f);
        }),
        Group("Banners_Across", 2, (s, g) =>
        {
            foreach (float x in RunTuning.Lanes) HighBar(s, g, x, 4f);
        }),
        Group("Crates_Left", 1, (s, g) =>
        {
            Crates(s, g, L, 1f, 6.6f);
            Pot(s, g, M, 10f);
        }),
        Group("Wagon_Right", 2, (s, g) =>
        {
            Wagon(s, g, R, 0.5f, 9f);
            Barrier(s, g, M, 6f);
        }),
        Group("Walls_Sides", 2, (s, g) =>
        {
            Wall(s, g, L, 0.5f, 8f);
            Wall(s, g, R, 0.5f, 8f);
            HighBar(s, g, M, 5f);
        }),
        Group("Wall_Middle", 2, (s, g) =>
        {
            Wall(s, g, M, 1f, 9f);
            HighBar(s, g, L, 6f);
            Barrier(s, g, R, 6f);
        }),
        Group("JumpPad_Crates", 3, (s, g) =>
        {
            JumpPad(s, g, M, 0f);
            Crates(s, g, M, 8f, 6f);
            Wall(s, g, L, 4f, 8f);
            Barrel(s, g, R, 7f);
        }),
        Group("JumpPads_Wagons", 3, (s, g) =>
        {
            JumpPad(s, g, L, 0f);
            Wagon(s, g, L, 7.95f, 6f);
            JumpPad(s, g, R, 0f);
            Wagon(s, g, R, 7.95f, 6f);
            HighBar(s, g, M, 10f);
        }),
        Group("SwordTrap_Middle", 2, (s, g) =>
        {
            SwordTrap(s, g, M, 6f);
            Barrier(s, g, L, 3f);
            Barrier(s, g, R, 9f);
        }),
        Group("SwordRacks_Sides", 2, (s, g) =>
        {
            SwordRack(s, g, L, 5f);
            SwordRack(s, g, R, 5f);
            Pot(s, g, L, 11f);
        }),
        Group("RollingLog", 2, (s, g) =>
        {
            LaneMarkers(s, g, 0f);
            Crates(s, g, L, 4f, 6.6f);
            RollingLog(s, g, M, 12f);
        }),
        Group("Cart_Right", 3, (s, g) =>
        {
            LaneMarkers(s, g, 0f);
            Barrier(s, g, M, 4f);
            Cart(s, g, R, 9f);
        }),
        Group("Carts_Pair", 3, (s, g) =>
        {
            LaneMarkers(s, g, 0f);
            Cart(s, g, L, 6f);
            Cart(s, g, M, 11f);
        }),
        Group("ChargingOx", 3, (s, g) =>
        {
            LaneMarkers(s, g, 0f);
            HighBar(s, g, M, 4f);
            Barrel(s, g, R, 7f);
            ChargingOx(s, g, L, 11f);
        }),
        Group("Barrels_Pots", 1, (s, g) =>
        {
            Barrel(s, g, L, 2f);
            Pot(s, g, M, 7f);
            Barrel(s, g, R, 12f);
        }),
        Group("Zigzag", 2, (s, g) =>
        {
            Barrier(s, g, L, 1f);
            HighBar(s, g, M, 7f);
            Barrier(s, g, R, 13f);
        }),
    ];

    /// <summary>Puts every group into the folder the generator loads when the run scene starts.</summary>
    public static void Register(Runtime runtime)
    {
        foreach (Template t in All) runtime.Resources.Add(Folder, t);
    }

    private static Template Group(string name, int weight, Action<Scene, SceneObject> parts) =>
        new(name, s =>
        {
            SceneObject root = s.CreateObject(name);
            // A jet-pack pick-up and a respawn clear everything so tagged.
            root.Tag = "Destroy";
            root.AddComponent<obstacleWeight>().weight = weight;
            root.AddComponent<CoinClearance>();
            parts(s, root);
            Footprint(root);
            root.AddComponent<Destroyer>();
            return root;
        });

    /// <summary>
    /// A faint shadow on the ground under the group's parts. It is the root's own shape, so the root hears when
    /// the group leaves the view and removes it.
    /// </summary>
    private static void Footprint(SceneObject root)
    {
        Aabb b = PartKit.ChildBounds(root);
        Shape shadow = root.AddComponent<Shape>();
        shadow.Kind = ShapeKind.Box;
        shadow.Size = new Vector3(b.Size.X + 0.4f, 0.012f, b.Size.Z + 0.4f);
        shadow.Offset = new Vector3(b.Center.X, 0.056f, b.Center.Z);
        shadow.Color = PropColors.Footprint;
    }
}
