using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Content;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Run;
using LaneNinja.Tests.Engine;

namespace LaneNinja.Tests.Run;

/// <summary>Small scenes made of only the parts a rule needs.</summary>
public static class TestScenes
{
    // The runner is the run scene's own, so rules that hang on its lanes or where its feet are hold here as there.
    public static readonly float[] Lanes = RunTuning.Lanes;
    public const float StartHeight = RunTuning.FeetClearance;
    public const float StandingHeight = RunTuning.StandingHeight;
    public static readonly Vector3 StandingCentre = RunTuning.StandingPosition;
    public const float DownHeight = RunTuning.DownHeight;
    public static readonly Vector3 DownCentre = RunTuning.DownPosition;

    /// <summary>A solid box (or trigger volume) with a tag.</summary>
    public static SceneObject Box(Scene scene, string name, Vector3 centre, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        SceneObject o = EngineWorld.Box(scene, name, centre, size, trigger).Owner;
        o.Tag = tag;
        return o;
    }

    /// <summary>Flat ground whose top is y = 0, wide enough for every lane, along z from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    public static SceneObject Ground(Scene scene, float fromZ = -100f, float toZ = 4000f) =>
        Box(scene, "Ground", new Vector3(0f, -0.5f, (fromZ + toZ) / 2), new Vector3(40f, 1f, toZ - fromZ));

    /// <summary>
    /// The run scene's own runner, standing at (<paramref name="x"/>, feet clear of the ground, <paramref name="z"/>)
    /// and held at a steady speed of 10, so that distances follow from time alone.
    /// </summary>
    public static PlayerController Runner(Scene scene, float x = 0f, float z = 0f)
    {
        SceneObject p = GameplayScene.Runner(scene);
        p.Position = new Vector3(x, StartHeight, z);
        PlayerController pc = p.GetComponent<PlayerController>()!;
        pc.speed = 10f;
        pc.TopSpeed = 10f;
        pc.increaseSpeedTime = 0f;
        pc.lanePosition = x;
        pc.targetLanePosition = x;
        return pc;
    }

    /// <summary>What the runner talks to: the input, the sound controller and a run controller with no way to lay.</summary>
    public static GameController Controls(Scene scene, SceneObject? runner)
    {
        SceneObject o = scene.CreateObject("GameController");
        o.Tag = "GameController";
        GameController gc = o.AddComponent<GameController>();
        gc.NewWayDistance = 50f;
        gc.PlayerPosition = runner;
        o.AddComponent<InputController>();
        Sound(scene);
        return gc;
    }

    /// <summary>
    /// A sound controller with its two channels for named sounds and the background music: every named sound of the
    /// game, each as a short silent clip.
    /// </summary>
    public static SoundController Sound(Scene scene)
    {
        SceneObject o = scene.CreateObject("SoundController");
        SoundController sound = o.AddComponent<SoundController>();
        foreach (AudioClip clip in SoundBank.Named())
        {
            sound.Clips.Add(Silence(clip.Name));
            sound.ClipsName.Add(clip.Name);
        }
        for (int i = 1; i <= 2; i++) sound.audioSources.Add(scene.CreateObject($"Channel{i}", o).AddComponent<AudioSource>());
        sound.bgSound = scene.CreateObject("bgSound", o).AddComponent<AudioSource>();
        sound.bgSound.Clip = Silence("bgMusic");
        sound.bgSound.Loop = true;
        sound.bgSound.PlayOnEnable = true;
        return sound;
    }

    public static AudioClip Silence(string name) => new(name, 0.2f, n => new float[n]);

    /// <summary>Ground, a runner in the middle lane at the origin and its controls.</summary>
    public static void RunnerOnGround(Scene scene)
    {
        Ground(scene);
        PlayerController pc = Runner(scene);
        Controls(scene, pc.Owner);
    }
}
