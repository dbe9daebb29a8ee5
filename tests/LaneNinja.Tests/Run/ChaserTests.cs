/*
 * Checks the chaser's movement behind the runner and the camera distance that goes with it, using
 * only a rig, a figure and its animations. Chase and attack are requested by setting
 * currentEnemyState, which the controller picks up in a frame and resets to none; the other
 * commands are direct method calls. The figure then moves toward enemyTargetposition by a fixed
 * step per frame, while the camera's return after a chase waits on the game clock. Tests enter the
 * runtime scope before reaching the controller through its static instance.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Content;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Run;

public sealed class ChaserTests
{
    /// <summary>The chaser rig alone: the controller on a rig, the figure 10 behind it.</summary>
    private static RunHarness ChaserScene()
    {
        // The figure is a child of the rig, so the z values in these tests are distances from the
        // rig: -10 is ten behind, and values nearer zero are closer.
        RunHarness h = RunHarness.Custom(scene =>
        {
            SceneObject rig = scene.CreateObject("EnemyRig");
            PlayerEnemyController c = rig.AddComponent<PlayerEnemyController>();
            SceneObject chaser = scene.CreateObject("Chaser", rig);
            chaser.LocalPosition = new Vector3(0f, 0f, -10f);
            AnimationController anim = chaser.AddComponent<AnimationController>();
            anim.Graph = RunnerAnimations.Chaser();
            c.enemy = chaser;
            c.enemyAnims = anim;
        });
        h.Frame();
        return h;
    }

    private static PlayerEnemyController Enemy => PlayerEnemyController.Static ?? throw new InvalidOperationException("no chaser");

    private static float ChaserZ => Enemy.enemy!.LocalPosition.Z;

    public enum Command { Chase, Attack, MoveBack, Reset, Hide }

    /// <summary>
    /// Chase and Attack need a frame to be picked up, and in that frame the figure already takes
    /// its first step. The other commands act at once, so no frame is run for them. Count that
    /// extra frame when working out positions after Give.
    /// </summary>
    private static void Give(RunHarness h, Command command)
    {
        switch (command)
        {
            case Command.Chase: Enemy.currentEnemyState = PlayerEnemyStates.chasing; h.Frame(); break;
            case Command.Attack: Enemy.currentEnemyState = PlayerEnemyStates.attack; h.Frame(); break;
            case Command.MoveBack: Enemy.moveBackToCamera(); break;
            case Command.Reset: Enemy.ResetToChase(); break;
            case Command.Hide: Enemy.QuickHideEnemy(); break;
        }
    }

    [Theory]
    [InlineData(Command.Chase, -5f, -10f)]
    [InlineData(Command.Attack, -2f, -10f)]
    [InlineData(Command.MoveBack, -10f, -8f)]
    [InlineData(Command.Reset, -10f, -8f)]
    [InlineData(Command.Hide, -70f, -8f)]
    public void Each_command_sets_where_the_chaser_heads_and_how_far_back_the_camera_stays(Command command, float target, float cameraZ)
    {
        using RunHarness h = ChaserScene();
        using var scope = h.Runtime.Enter();
        // Start from a chase so that every command has something to change.
        Give(h, Command.Chase);
        // Lets the chaser get under way, so that the commands are given to one that is moving,
        // with the camera held at -10.
        h.Frames(20);
        Give(h, command);
        Assert.Equal(new Vector3(0f, 0f, target), Enemy.enemyTargetposition);
        Assert.Equal(cameraZ, Enemy.CamZPosition);
        // A request is used up once handled; asking for another chase means setting the state
        // again.
        Assert.Equal(PlayerEnemyStates.none, Enemy.currentEnemyState);
    }

    [Fact]
    public void The_chaser_closes_in_a_tenth_of_a_unit_a_frame()
    {
        using RunHarness h = ChaserScene();
        using var scope = h.Runtime.Enter();
        Enemy.currentEnemyState = PlayerEnemyStates.chasing;
        // From -10 to -5 at 0.1 a frame takes 50 frames: 49 leave it at -5.1, the next one
        // arrives, and later frames must not carry it past.
        h.Frames(49);
        Assert.Equal(-5.1f, ChaserZ, 3);
        h.Frame();
        Assert.Equal(-5f, ChaserZ, 4);
        h.Frames(30);
        Assert.Equal(-5f, ChaserZ, 4);
    }

    [Fact]
    public void An_attack_strikes_from_two_behind()
    {
        using RunHarness h = ChaserScene();
        using var scope = h.Runtime.Enter();
        Give(h, Command.Attack);
        Assert.Equal("Base Layer.Attack", Enemy.enemyAnims!.CurrentStateFullName);
        Assert.Contains("play attack animation here", h.Runtime.Log.Lines);
        // The way from -10 to -2 takes 80 steps, the first of which Give has already run, so the
        // figure has arrived by the end.
        h.Frames(80);
        Assert.Equal(-2f, ChaserZ, 4);
    }

    [Fact]
    public void A_hidden_chaser_stays_far_back_until_the_next_chase_pulls_it_in()
    {
        using RunHarness h = ChaserScene();
        using var scope = h.Runtime.Enter();
        Give(h, Command.Hide);
        // Hiding moves the figure there immediately, without a frame and without walking the 60
        // units.
        Assert.Equal(-70f, ChaserZ);
        h.RunFor(10f);
        Assert.Equal(-70f, ChaserZ);

        Give(h, Command.Chase);
        Assert.Equal(-69.9f, ChaserZ, 3);
        // With the frame inside Give this makes 100 steps of 0.1, so 10 units: -70 to -60. The
        // looser tolerance leaves room for rounding that builds up over the steps.
        h.Frames(99);
        Assert.Equal(-60f, ChaserZ, 2);
    }

    [Fact]
    public void A_chase_brings_the_camera_back_five_seconds_later_and_the_first_pending_return_wins()
    {
        using RunHarness h = ChaserScene();
        using var scope = h.Runtime.Enter();
        float first = h.Now;
        Give(h, Command.Chase);
        h.RunUntil(first + 3f);
        // This second chase, three seconds in, queues a return of its own for about eight seconds.
        // It neither cancels nor delays the first one, which still releases the camera at five.
        Give(h, Command.Chase);
        h.RunUntil(first + 4.95f);
        Assert.Equal(-10f, Enemy.CamZPosition);
        h.RunUntil(first + 5.05f);
        Assert.Equal(-8f, Enemy.CamZPosition);
        Assert.Equal(-10f, Enemy.enemyTargetposition.Z);
        // The second return is still waiting after the first has run, and is gone only after eight
        // seconds.
        Assert.True(Enemy.IsInvoking("moveBackToCamera"));
        h.RunUntil(first + 8.1f);
        Assert.False(Enemy.IsInvoking("moveBackToCamera"));
    }

    [Fact]
    public void A_frozen_clock_holds_the_return_but_not_the_chaser()
    {
        using RunHarness h = ChaserScene();
        using var scope = h.Runtime.Enter();
        Give(h, Command.Chase);
        h.Runtime.Clock.TimeScale = 0f;
        // The step is per frame and not scaled by time, so the chaser arrives even with the clock
        // stopped. The return is timed on the scaled clock, so these 600 frames do not count
        // toward its five seconds.
        h.Frames(600);
        Assert.Equal(-5f, ChaserZ, 4);
        Assert.Equal(-10f, Enemy.CamZPosition);

        h.Runtime.Clock.TimeScale = 1f;
        // Once the clock runs again the wait picks up where it stopped: 4.9 seconds are still
        // short of five, and another 0.2 pass it.
        h.RunFor(4.9f);
        Assert.Equal(-10f, Enemy.CamZPosition);
        h.RunFor(0.2f);
        Assert.Equal(-8f, Enemy.CamZPosition);
    }
}
