using LaneNinja.Engine;
using T = LaneNinja.Game.Content.RunTuning;

namespace LaneNinja.Game.Content;

/// <summary>The animation controllers of the runner and the chaser.</summary>
public static class RunnerAnimations
{
    // States where the runner is on its feet or in an ordinary jump; crash and flight states are left out
    // so stray triggers cannot pull the runner out of them.
    private static readonly string[] Moving =
    [
        "Run", "Jump", "Double_Jump", "Roll", "Slide", "Down", "LeftTurn", "RightTurn",
        "LeftSideHit", "RightSideHit", "HitLeft", "HitRight", "JetPackLand",
    ];

    public static AnimationGraph Ninja()
    {
        var g = new AnimationGraph()
            .State("Run", T.RunClip, loop: true)
            .State("Jump", T.JumpClip, then: "Run")
            .State("Double_Jump", T.DoubleJumpClip, then: "Run")
            .State("Roll", T.RollClip, then: "Run")
            .State("Slide", T.RollClip, then: "Run")
            .State("Down", 0.6f, loop: true)
            .State("LeftTurn", T.TurnClip, then: "Run")
            .State("RightTurn", T.TurnClip, then: "Run")
            .State("LeftSideHit", T.SideHitClip, then: "Run")
            .State("RightSideHit", T.SideHitClip, then: "Run")
            .State("HitLeft", T.StumbleClip, then: "Run")
            .State("HitRight", T.StumbleClip, then: "Run")
            .State("CrashBack", T.CrashClip)
            .State("JetPackJump", 0.7f, then: "JetPackFly")
            .State("JetPackFly", 0.8f, loop: true)
            .State("JetPackLand", 0.6f, then: "Run");

        // A crash wins over everything else asked for in the same frame.
        g.On("CrashBack", null, "CrashBack");
        g.On("JetPackJump", null, "JetPackJump");
        g.On("JetPackLand", "JetPackFly", "JetPackLand");
        g.On("JetPackLand", "JetPackJump", "JetPackLand");
        g.On("JetPackFly", "JetPackJump", "JetPackFly");
        g.On("Run", "CrashBack", "Run");
        g.On("Run", "Down", "Run");
        g.On("Down", "Run", "Down");
        g.On("Jump", "Run", "Jump");
        foreach (string from in Moving)
        {
            g.On("JumpPower", from, "Double_Jump", allowSelf: true);
            g.On("Roll", from, "Roll");
            g.On("HitLeft", from, "HitLeft");
            g.On("HitRight", from, "HitRight");
        }
        g.On("LeftTurn", "Run", "LeftTurn");
        g.On("RightTurn", "Run", "RightTurn");
        g.On("LeftSideHit", "Run", "LeftSideHit");
        g.On("RightSideHit", "Run", "RightSideHit");
        return g;
    }

    public static AnimationGraph Chaser() =>
        new AnimationGraph()
            .State("Run", 0.55f, loop: true)
            .State("Attack", 0.9f, then: "Run")
            .On("attack", null, "Attack", allowSelf: true)
            .On("Run", null, "Run");
}
