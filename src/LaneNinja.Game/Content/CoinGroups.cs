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

    /// <summary>How far above its line a coin may be laid to clear an obstacle (over a block's top).</summary>
    private const float FitRise = ObstacleParts.BlockHeight + CoinLayout.OverTop;

    /// <summary>Flight trails are spaced wider: the jet pack flies at about 65 units a second.</summary>
    public const float FlightSpacing = 4f;

    private const float L = -RunTuning.LaneSpacing, M = 0f, R = RunTuning.LaneSpacing;

    // A group is met every 13 to 15 s (each is laid 10 s after the last and 80 further ahead), and a trail in one lane
    // passes in four to five seconds: about forty coins a group make a hundred and more a minute for a runner who
    // follows the trails. Where an obstacle stands in a trail, the group lays its coins around it (CoinLayout).
    public static IReadOnlyList<Template> Running { get; } =
    [
        Trail("CoinLine_Left", Line(L, 36)),
        Trail("CoinLine_Middle", Line(M, 36)),
        Trail("CoinLine_Right", Line(R, 36)),
        Trail("CoinSwitch_LeftToRight", Switch(L, R)),
        Trail("CoinSwitch_RightToMiddle", Switch(R, M)),
        Trail("CoinSwitch_MiddleToLeft", Switch(M, L)),
        Trail("CoinSnake_LeftMiddleRight", Snake(L, M, R)),
        Trail("CoinSnake_RightMiddleLeft", Snake(R, M, L)),
        Trail("CoinSnake_MiddleLeftMiddle", Snake(M, L, M)),
    ];

    private static readonly Template FlyLine = Trail("FlyCoins_Line", Line(M, 20, FlightSpacing), fitted: false);

    /// <summary>The flight trails. The last one is never drawn, so the list ends with its first trail again.</summary>
    public static IReadOnlyList<Template> Flight { get; } =
    [
        FlyLine,
        Trail("FlyCoins_ZigZag", ZigZag(), fitted: false),
        Trail("FlyCoins_Sides", Sides(), fitted: false),
        Trail("FlyCoins_Triple", Triple(), fitted: false),
        FlyLine,
    ];

    // ---- layouts: local coin positions ----

    private static Vector3[] Line(float x, int count, float spacing = Spacing) =>
        Enumerable.Range(0, count).Select(i => new Vector3(x, 0f, i * spacing)).ToArray();

    /// <summary>A lane change: coins in one lane, a diagonal across (one coin a lane's width), then the other lane.</summary>
    private static Vector3[] Switch(float from, float to) => Legs([from, to], [14, 22]);

    /// <summary>Three legs, changing lanes twice.</summary>
    private static Vector3[] Snake(float a, float b, float c) => Legs([a, b, c], [12, 12, 14]);

    /// <summary>
    /// Straight legs in the given lanes, <paramref name="counts"/> coins each, joined by diagonals whose coins step a
    /// lane's width sideways every few units: as far as the runner moves across in the time it takes to pass them.
    /// </summary>
    private static Vector3[] Legs(float[] lanes, int[] counts)
    {
        var coins = new List<Vector3>();
        float z = 0f;
        for (int leg = 0; leg < lanes.Length; leg++)
        {
            if (leg > 0)
            {
                float from = lanes[leg - 1], to = lanes[leg];
                int across = (int)MathF.Round(MathF.Abs(to - from) / RunTuning.LaneSpacing) + 1;
                for (int k = 1; k <= across; k++, z += Spacing)
                    coins.Add(new Vector3(from + (to - from) * k / (across + 1), 0f, z));
            }
            for (int i = 0; i < counts[leg]; i++, z += Spacing) coins.Add(new Vector3(lanes[leg], 0f, z));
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

    private static Template Trail(string name, Vector3[] layout, bool fitted = true) =>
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
            // Running trails go round what they meet on the ground; the flight's trails fly high above it all.
            if (fitted)
            {
                CoinLayout fit = root.AddComponent<CoinLayout>();
                fit.coins = coins;
                fit.lanes = RunTuning.Lanes;
            }
            // Coins remove themselves once out of view; the empty group goes after them. Its bounds reach as high as
            // its coins may rise over a block.
            Aabb b = ChildBounds(root);
            ViewBounds(root, b.Size + new Vector3(1f, 2 * FitRise, 1f), b.Center);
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
        // After dark the gold catches what light there is, so a trail still reads down a dim road.
        float glow = Themes.In(s).Dress.CoinGlow;
        CylinderZ(s, body, "Gold", Vector3.Zero, 0.8f, 0.12f, C.CoinGold).GetComponent<Shape>()!.Glow = glow;
        CylinderZ(s, body, "Face", Vector3.Zero, 0.58f, 0.14f, C.CoinFace).GetComponent<Shape>()!.Glow = glow;
        Box(s, body, "Hole", Vector3.Zero, new Vector3(0.16f, 0.16f, 0.15f), C.CoinHole);
        return coin;
    }
}
