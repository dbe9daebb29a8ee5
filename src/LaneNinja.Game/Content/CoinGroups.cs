using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;
using static LaneNinja.Game.Content.PartKit;
using C = LaneNinja.Game.Content.PropColors;

namespace LaneNinja.Game.Content;

/// <summary>
/// Coin groups: trails for running (laid 1.5 above the ground, so a coin at local height 0 is at chest height)
/// and long trails for the jet-pack flight (laid at 21.5, where the flight levels out).
/// </summary>
public static class CoinGroups
{
    public const string CoinTag = "Coin";

    /// <summary>Coins of a running trail are this far apart; a normal jump spans six or more of them.</summary>
    public const float Spacing = 3f;

    /// <summary>Flight trails are spaced wider: the jet pack flies at about 65 units a second.</summary>
    public const float FlightSpacing = 4f;

    /// <summary>Height of an arc's top above the trail: it clears a hurdle with the runner's jump.</summary>
    public const float ArcHeight = 2.0f;

    private const float L = -RunTuning.LaneSpacing, M = 0f, R = RunTuning.LaneSpacing;

    public static IReadOnlyList<Template> Running { get; } =
    [
        Trail("CoinLine_Left", Line(L, 8)),
        Trail("CoinLine_Middle", Line(M, 10)),
        Trail("CoinLine_Right", Line(R, 8)),
        Trail("CoinArc_Left", Arc(L)),
        Trail("CoinArc_Middle", Arc(M)),
        Trail("CoinArc_Right", Arc(R)),
        Trail("CoinSwitch_LeftToRight", Switch(L, R)),
        Trail("CoinSwitch_RightToMiddle", Switch(R, M)),
        Trail("CoinSwitch_MiddleToLeft", Switch(M, L)),
    ];

    private static readonly Template FlyLine = Trail("FlyCoins_Line", Line(M, 20, FlightSpacing));

    /// <summary>The flight trails. The last one is never drawn, so the list ends with its first trail again.</summary>
    public static IReadOnlyList<Template> Flight { get; } =
    [
        FlyLine,
        Trail("FlyCoins_ZigZag", ZigZag()),
        Trail("FlyCoins_Sides", Sides()),
        Trail("FlyCoins_Triple", Triple()),
        FlyLine,
    ];

    // ---- layouts: local coin positions ----

    private static Vector3[] Line(float x, int count, float spacing = Spacing) =>
        Enumerable.Range(0, count).Select(i => new Vector3(x, 0f, i * spacing)).ToArray();

    /// <summary>Two coins on the level, a parabola over a hurdle, and one to land on.</summary>
    private static Vector3[] Arc(float x) =>
        Enumerable.Range(0, 10).Select(i =>
        {
            float t = (i - 4.5f) / 3.5f;
            return new Vector3(x, MathF.Max(0f, ArcHeight * (1f - t * t)), i * Spacing);
        }).ToArray();

    /// <summary>A few coins in one lane, a diagonal across, and a few in the other.</summary>
    private static Vector3[] Switch(float from, float to)
    {
        var coins = new List<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            float t = Math.Clamp((i - 2) / 4f, 0f, 1f);
            coins.Add(new Vector3(from + (to - from) * t, 0f, i * Spacing));
        }
        return coins.ToArray();
    }

    /// <summary>Middle, left, middle, right: four coins a lane with one between.</summary>
    private static Vector3[] ZigZag()
    {
        float[] lanes = [M, L, M, R];
        var coins = new List<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            int leg = i / 5, step = i % 5;
            float x = lanes[leg % 4];
            if (step == 4) x = (x + lanes[(leg + 1) % 4]) / 2;
            coins.Add(new Vector3(x, 0f, i * FlightSpacing));
        }
        return coins.ToArray();
    }

    /// <summary>Left for half the trail, across, then right.</summary>
    private static Vector3[] Sides()
    {
        var coins = new List<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            float t = Math.Clamp((i - 8) / 3f, 0f, 1f);
            coins.Add(new Vector3(L + (R - L) * t, 0f, i * FlightSpacing));
        }
        return coins.ToArray();
    }

    /// <summary>All three lanes at once: whichever lane the flight keeps, it collects.</summary>
    private static Vector3[] Triple() =>
        RunTuning.Lanes.SelectMany(x => Line(x, 12, FlightSpacing + 2f)).ToArray();

    // ---- building ----

    private static Template Trail(string name, Vector3[] layout) =>
        new(name, s =>
        {
            SceneObject root = s.CreateObject(name);
            var coins = new SceneObject[layout.Length];
            for (int i = 0; i < layout.Length; i++)
            {
                coins[i] = Coin(s, root, layout[i]);
                // Shown all at once by the group when it is created.
                coins[i].SetActive(false);
            }
            root.AddComponent<CoinRandomActivation>().coins = coins;
            // Coins remove themselves once out of view; the empty group goes after them.
            Aabb b = ChildBounds(root);
            ViewBounds(root, b.Size + new Vector3(1f), b.Center);
            root.AddComponent<Destroyer>();
            return root;
        });

    /// <summary>
    /// A coin: an old square-holed gold piece standing up to face the runner. Its first child is the part that
    /// spins, turned about the vertical; the coin object itself keeps still so its pickup volume stays put.
    /// </summary>
    public static SceneObject Coin(Scene s, SceneObject parent, Vector3 at)
    {
        SceneObject coin = Builder.Part(s, parent, "Coin", at);
        coin.Tag = CoinTag;
        Trigger(coin, new Vector3(0.9f), Vector3.Zero);
        // Draws nothing: the coin hears through it when it leaves the view.
        ViewBounds(coin, new Vector3(0.9f), Vector3.Zero);
        coin.AddComponent<coinControl>();
        SceneObject body = Pivot(s, coin, "CoinBody", Vector3.Zero);
        CylinderZ(s, body, "Gold", Vector3.Zero, 0.8f, 0.12f, C.CoinGold);
        CylinderZ(s, body, "Face", Vector3.Zero, 0.58f, 0.14f, C.CoinFace);
        Box(s, body, "Hole", Vector3.Zero, new Vector3(0.16f, 0.16f, 0.15f), C.CoinHole);
        return coin;
    }
}
