using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Run;

/// <summary>
/// The chaser as the follow camera shows it: close behind the runner and on screen, but never in front of the
/// runner's figure, whether it closes in after a smash or strikes at a crash, in any lane and while changing lanes.
/// </summary>
public sealed class ChaserFramingTests
{
    // The narrowest window the game is laid out for: a portrait 540 x 960.
    private const float Aspect = 540f / 960f;

    // Limbs, horns and the club reach a little past the figure's box as it is posed.
    private const float Limbs = 0.2f;

    private readonly record struct ScreenBox(float MinX, float MinY, float MaxX, float MaxY)
    {
        public bool Overlaps(ScreenBox o) => MinX < o.MaxX && MaxX > o.MinX && MinY < o.MaxY && MaxY > o.MinY;

        public bool OnScreen => MaxX > -1f && MinX < 1f && MaxY > -1f && MinY < 1f;
    }

    /// <summary>
    /// A world box in normalised screen units (-1..1 each way), or nothing when it is wholly behind the camera.
    /// The part of the box in front of the near plane is what is drawn, so edges crossing it are cut there.
    /// </summary>
    private static ScreenBox? Project(Aabb box, Camera camera)
    {
        Matrix4x4 m = camera.View * camera.Projection(Aspect);
        Span<Vector4> c = stackalloc Vector4[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            c[i] = Vector4.Transform(new Vector4(p, 1f), m);
        }
        float near = camera.Near;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool any = false;
        void Add(Vector4 v)
        {
            minX = MathF.Min(minX, v.X / v.W);
            maxX = MathF.Max(maxX, v.X / v.W);
            minY = MathF.Min(minY, v.Y / v.W);
            maxY = MathF.Max(maxY, v.Y / v.W);
            any = true;
        }
        for (int a = 0; a < 8; a++)
        {
            if (c[a].W >= near) Add(c[a]);
            for (int axis = 1; axis < 8; axis <<= 1)
            {
                int b = a ^ axis;
                if (b < a) continue;
                Vector4 va = c[a], vb = c[b];
                if ((va.W >= near) == (vb.W >= near)) continue;
                float t = (near - va.W) / (vb.W - va.W);
                Add(Vector4.Lerp(va, vb, t));
            }
        }
        return any ? new ScreenBox(minX, minY, maxX, maxY) : null;
    }

    private static Aabb Grown(Aabb b, float by) => new(b.Min - new Vector3(by), b.Max + new Vector3(by));

    private sealed class Framing(RunHarness h)
    {
        private readonly Shape runner = h.Player.Owner.FindChild("NinjaFigure")!.GetComponent<Shape>()!;
        private readonly Shape chaser = PlayerEnemyController.Static!.enemy!.GetComponent<Shape>()!;
        private readonly Camera camera = Camera.Main(h.Scene)!;
        public int Checked;
        public int Shown;

        /// <summary>Checks the frame just run: the runner's box is never overlapped by the nearer chaser's.</summary>
        public void Check(string when)
        {
            ScreenBox? r = Project(runner.Bounds, camera);
            ScreenBox? c = Project(Grown(chaser.Bounds, Limbs), camera);
            Assert.True(r is { OnScreen: true }, $"{when}: the runner is off screen");
            Checked++;
            if (c is not { OnScreen: true } cb) return;
            Shown++;
            Assert.False(cb.Overlaps(r!.Value),
                $"{when}: the chaser {cb} covers the runner {r} (runner at {h.Player.Owner.Position}, chaser at {chaser.Owner.Position}, camera at {camera.Owner.Position})");
        }

        /// <summary>The chaser is on screen now.</summary>
        public bool Visible() => Project(Grown(chaser.Bounds, 0f), camera) is { OnScreen: true };
    }

    private static RunHarness Running()
    {
        RunHarness h = RunHarness.Gameplay();
        // The camera's swoop from above has settled.
        h.RunFor(3f);
        return h;
    }

    [Fact]
    public void Closing_in_after_a_smash_the_chaser_shows_behind_the_runner_in_every_lane_and_through_lane_changes()
    {
        using RunHarness h = Running();
        using var scope = h.Runtime.Enter();
        var framing = new Framing(h);
        PlayerEnemyController enemy = PlayerEnemyController.Static!;
        PlayerController p = h.Player;
        // Left, left, right, right, right, right, left, left, left: every lane and every change between them,
        // one starting every 0.6 s; a smash pulls the chaser back in each time it has fallen back.
        int[] moves = [-1, -1, 1, 1, 1, 1, -1, -1, -1];
        enemy.currentEnemyState = PlayerEnemyStates.chasing;
        h.RunUntil(() => enemy.enemy!.LocalPosition.Z >= -5f, 120);
        Assert.True(framing.Visible(), "at its closest after a smash the chaser is out of sight");
        int seenClose = 0;
        for (int i = 0; i < moves.Length; i++)
        {
            if (moves[i] < 0) p.LeftSideMoving();
            else p.RightSideMoving();
            for (int f = 0; f < 36; f++)
            {
                if (enemy.enemyTargetposition.Z < -5f) enemy.currentEnemyState = PlayerEnemyStates.chasing;
                h.Frame();
                framing.Check($"move {i}, frame {f}");
            }
            // Settled in its lane with the chaser at its closest, the chaser is there to be seen.
            if (enemy.enemy!.LocalPosition.Z >= -5f)
            {
                seenClose++;
                Assert.True(framing.Visible(), $"after move {i} the chaser is out of sight");
            }
        }
        Assert.True(seenClose >= moves.Length / 2);
        Assert.True(framing.Shown > framing.Checked / 2);
    }

    [Theory]
    [InlineData(PlayerController.PlayerLane.one)]
    [InlineData(PlayerController.PlayerLane.two)]
    [InlineData(PlayerController.PlayerLane.three)]
    public void Striking_at_a_crash_the_chaser_comes_up_beside_the_runner_without_covering_it(PlayerController.PlayerLane lane)
    {
        using RunHarness h = Running();
        using var scope = h.Runtime.Enter();
        var framing = new Framing(h);
        PlayerController p = h.Player;
        if (lane == PlayerController.PlayerLane.one) p.LeftSideMoving();
        if (lane == PlayerController.PlayerLane.three) p.RightSideMoving();
        h.RunFor(1f);
        PlayerEnemyController enemy = PlayerEnemyController.Static!;
        enemy.currentEnemyState = PlayerEnemyStates.attack;
        // From its resting place behind the camera to two behind the runner, at 6 units a second.
        for (int f = 0; f < 150; f++)
        {
            h.Frame();
            framing.Check($"attack frame {f}");
        }
        Assert.Equal(-2f, enemy.enemy!.LocalPosition.Z, 3);
        Assert.True(framing.Visible(), "striking, the chaser is out of sight");
    }
}
