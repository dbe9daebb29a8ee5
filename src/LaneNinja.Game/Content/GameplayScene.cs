/*
 * Assembles the run scene in code: Register ties the scene's name to Build, and Build creates
 * every object and wires the components to one another. The runner comes first because the chaser,
 * the camera rig and the game controller are handed it directly. The HUD is built after them, as
 * it looks up the runner and the main camera in the scene, and sound comes last because it
 * attaches to the HUD's end screen. Several links go by object name or tag ("Player",
 * "CameraShake", "IngameUI", "GameEndMenuParent"), so a rename has to be made on both sides.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;
using LaneNinja.Game.OfferWalls;
using LaneNinja.Game.Run;
using T = LaneNinja.Game.Content.RunTuning;

namespace LaneNinja.Game.Content;

/// <summary>The run scene "gameplay": controller, runner, chaser, camera rig and the first stretch of way.</summary>
public static class GameplayScene
{
    /// <summary>
    /// The HUD's loading panel names this same constant as the scene to load, so a restart and the
    /// registration cannot drift apart.
    /// </summary>
    public const string Name = "gameplay";

    /// <summary>
    /// Hands Build over as a delegate without calling it, so nothing of the run is created at
    /// registration.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Name, Build);
        ObstacleGroups.Register(runtime);
    }

    /// <summary>
    /// The order of the steps matters: each later one takes objects the earlier ones made, either
    /// as arguments or by searching the scene.
    /// </summary>
    public static void Build(Scene scene)
    {
        // First of all the run takes its seed, so everything the scene draws comes from it.
        RunTally.Begin(scene);
        SceneObject start = WaySegments.StartingStretch(scene);
        SceneObject player = Runner(scene);
        Chaser(scene, player);
        CameraRig(scene, player);

        SceneObject controllerObj = scene.CreateObject("GameController");
        controllerObj.Tag = "GameController";
        GameController gc = controllerObj.AddComponent<GameController>();
        gc.World1 = WaySegments.World1();
        gc.World2 = WaySegments.World2();
        gc.NewWayDistance = T.SegmentLength;
        gc.PlayerPosition = player;
        gc.StartingWorldGroup = start;
        // The spreads fill new collections, so changes the controller makes to its lists leave the
        // shared static ones as they were.
        gc.powerUps = [.. PowerUps.All];
        gc.coins = [.. CoinGroups.Running];
        gc.coins_FlyMode = [.. CoinGroups.Flight];
        gc.shuriken = Props.Shuriken;
        gc.brokenBarrel = Props.BrokenBarrel;
        gc.brokenPot = Props.BrokenPot;
        ObstacleGenerator obstacles = controllerObj.AddComponent<ObstacleGenerator>();
        obstacles.DistanceBetweenObstacles = T.DistanceBetweenObstacles;
        obstacles.FirstDistance = T.FirstDistance;
        controllerObj.AddComponent<curverSetter>();
        controllerObj.AddComponent<AdsManager>();
        controllerObj.AddComponent<InputController>();

        // Needs the runner and camera in place: the continue panel stores the object tagged
        // "Player" and the main camera while it is being built, and does not look again there.
        SceneObject canvas = HudContent.Build(scene);
        // The shake plays on the continue offer's clip, on the HUD's animation.
        if (scene.Find("CameraShake")?.GetComponent<CameraShake>() is { } shake)
        {
            // This is the controller that plays HudGraph, whose offer clip opens with the crash's
            // beat. The shake lasts 0.4 s, as long as the impact burst, and so is over before the
            // card starts in at 0.6 s.
            shake.animator = canvas.FindChild("IngameUI")?.GetComponent<AnimationController>();
            shake.seconds = HudContent.ImpactSeconds;
        }
        Sound(scene, canvas);
    }

    /// <summary>
    /// Adds the looping and coin channels to what NamedSounds makes, then puts the count-up source
    /// on the HUD's end screen, which is why it takes the finished canvas.
    /// </summary>
    private static void Sound(Scene scene, SceneObject canvas)
    {
        SoundController sound = NamedSounds(scene);
        SceneObject soundObj = sound.Owner;
        soundObj.AddComponent<takeScreenShot>();
        sound.bgSound = Channel(scene, soundObj, "bgSound", SoundBank.Music, SoundBank.ChannelVolume, loop: true);
        // Having a clip, this channel starts with the scene and loops at volume 0; it is heard
        // only once its volume is raised.
        sound.jetPackSound = Channel(scene, soundObj, "jetPackSound", SoundBank.JetPack, 0f, loop: true);
        // Has no clip of its own, so it stays quiet on enable; the coin clip is kept beside it in
        // coinSound.
        sound.coinSoundSource = Channel(scene, soundObj, "coinSoundSource", null, SoundBank.ChannelVolume);
        sound.coinSound = SoundBank.Coin;
        // The count-up rattle lives on the end-of-run screen: it starts when the screen opens.
        SceneObject? endScreen = canvas.FindChild("IngameUI")?.FindChild("GameEndMenuParent");
        // Null if either name is missing from the canvas; the run is then built without a count-up
        // source.
        if (endScreen is not null)
        {
            AudioSource counting = endScreen.AddComponent<AudioSource>();
            counting.Clip = SoundBank.CoinsCount;
            counting.Loop = true;
            counting.Volume = SoundBank.ChannelVolume;
            counting.PlayOnEnable = true;
            sound.coinsCount = counting;
        }
    }

    /// <summary>The sound controller with every named clip and its two taking-turns channels.</summary>
    public static SoundController NamedSounds(Scene scene)
    {
        SceneObject soundObj = scene.CreateObject("SoundController");
        SoundController sound = soundObj.AddComponent<SoundController>();
        foreach (AudioClip clip in SoundBank.Named())
        {
            // Clips and ClipsName are parallel lists: the same index must give a clip and its
            // name, so add to both together.
            sound.Clips.Add(clip);
            sound.ClipsName.Add(clip.Name);
        }
        sound.audioSources.Add(Channel(scene, soundObj, "Channel1", null, SoundBank.ChannelVolume));
        sound.audioSources.Add(Channel(scene, soundObj, "Channel2", null, SoundBank.ChannelVolume));
        return sound;
    }

    /// <summary>
    /// Makes a child object with one audio source. Whether it plays on enable follows from the
    /// clip: bgSound is given one and starts by itself, while Channel1 gets null and waits to be
    /// given something to play.
    /// </summary>
    internal static AudioSource Channel(Scene scene, SceneObject parent, string name, AudioClip? clip, float volume, bool loop = false)
    {
        AudioSource source = scene.CreateObject(name, parent).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.PlayOnEnable = clip is not null;
        return source;
    }

    /// <summary>The runner as the run scene has it: mover, animation, look, side probes, controller and gear.</summary>
    public static SceneObject Runner(Scene scene)
    {
        SceneObject p = scene.CreateObject("Player");
        p.Tag = "Player";
        // Starts on the middle lane's line, x = 0, a hair above the ground; the lane fields set on
        // the controller below must agree with this x.
        p.Position = new Vector3(0f, 0.01f, T.RunnerStartZ);
        CharacterMover mover = p.AddComponent<CharacterMover>();
        mover.Radius = T.CapsuleRadius;
        mover.Height = T.StandingHeight;
        mover.Center = T.StandingPosition;
        AnimationController anim = p.AddComponent<AnimationController>();
        anim.Graph = RunnerAnimations.Ninja();

        SceneObject figure = scene.CreateObject("NinjaFigure", p);
        Shape body = figure.AddComponent<Shape>();
        body.Kind = ShapeKind.Figure;
        // The character chosen in the menu: its own look (the controller gives it its suit and hit count).
        int character = Progress.Playerselection.PlayerIndex;
        // Guards the index at both ends: with three looks, 0 to 2 pick one, while -1 or 3 falls
        // back to the default ninja.
        body.Figure = character >= 0 && character < Progress.Characters.Looks.Length ? Progress.Characters.Looks[character] : NinjaFigure.Default;
        body.Size = new Vector3(0.9f, 1.9f, 0.6f);
        // Half the height of 1.9, which lifts the centred figure so that its feet are at the
        // object's origin. Change the two together.
        body.Offset = new Vector3(0f, 0.95f, 0f);
        body.Color = Palette.Suits[0];

        PlayerObstacleCheck probes = p.AddComponent<PlayerObstacleCheck>();
        probes.charPositionOffset = T.RightProbeOffset;

        PlayerController pc = p.AddComponent<PlayerController>();
        pc.speed = T.StartSpeed;
        pc.TopSpeed = T.TopSpeed;
        pc.increaseSpeedTime = T.IncreaseSpeedTime;
        // A copy, since T.Lanes is one shared array that the coin layouts read as well; writing to
        // the controller's lanes must not move theirs.
        pc.LanesPositions = (float[])T.Lanes.Clone();
        // Current lane, last lane and both positions all describe standing in the middle, so the
        // runner begins with no lane change under way.
        pc.currentLane = PlayerController.PlayerLane.two;
        pc.lastLane = PlayerController.PlayerLane.two;
        pc.lanePosition = 0f;
        pc.targetLanePosition = 0f;
        pc.laneShiftSpeed = T.LaneShiftSpeed;
        pc.flySpeed = T.FlySpeed;
        pc.tilt = T.Tilt;
        pc.StandingHeight = T.StandingHeight;
        pc.StandingPosition = T.StandingPosition;
        pc.DownHeight = T.DownHeight;
        pc.DownPosistion = T.DownPosition;
        pc.ObstacleCheck = probes;
        pc.playerAnimator = anim;
        // The figure's shape itself, not a copy: its colour is the suit, so recolouring the suit
        // goes through this reference.
        pc.playerMaterial = body;
        pc.playerTextures = (Rgba[])Palette.Suits.Clone();
        // The pattern also fails on null, so without registered settings the runner is left to the
        // player.
        if (scene.Runtime.Services.Get<GameSettings>() is { Autoplay: true }) p.AddComponent<Autopilot>();

        // Power-up gear worn by the runner, hidden until a power-up shows it.
        pc.powerObj_JetPack = Gear(scene, p, "JetPack", ShapeKind.Capsule, new Vector3(0f, 1.25f, -0.42f), new Vector3(0.5f, 0.9f, 0.35f), new Rgba(170, 176, 190));
        pc.powerObj_Magnet = Gear(scene, p, "Magnet", ShapeKind.Box, new Vector3(0.45f, 1.2f, 0.2f), new Vector3(0.22f, 0.45f, 0.22f), new Rgba(220, 40, 40));
        pc.shoe1 = Gear(scene, p, "Shoe1", ShapeKind.Box, new Vector3(-0.16f, 0.08f, 0.05f), new Vector3(0.22f, 0.16f, 0.4f), new Rgba(60, 220, 120));
        pc.shoe2 = Gear(scene, p, "Shoe2", ShapeKind.Box, new Vector3(0.16f, 0.08f, 0.05f), new Vector3(0.22f, 0.16f, 0.4f), new Rgba(60, 220, 120));
        return p;
    }

    /// <summary>
    /// Goes through Builder.Shape, not SolidBox, so gear is drawn without a volume of its own.
    /// Positions are in the runner's space, so the gear moves with the runner.
    /// </summary>
    private static SceneObject Gear(Scene scene, SceneObject parent, string name, ShapeKind kind, Vector3 at, Vector3 size, Rgba color) =>
        Builder.Shape(scene, parent, name, kind, at, size, color);

    /// <summary>
    /// Two levels: the rig carries the anchor that knows the runner and the side offset, and the
    /// figure below it has its own local position, so the chaser can close in or drop back without
    /// disturbing the rig.
    /// </summary>
    private static void Chaser(Scene scene, SceneObject player)
    {
        SceneObject rig = scene.CreateObject("EnemyRig");
        rig.Position = new Vector3(T.ChaserSideOffset, 0f, T.RunnerStartZ);
        ChaserAnchor anchor = rig.AddComponent<ChaserAnchor>();
        anchor.runner = player;
        anchor.sideOffset = T.ChaserSideOffset;
        PlayerEnemyController enemyController = rig.AddComponent<PlayerEnemyController>();

        SceneObject chaser = scene.CreateObject("Chaser", rig);
        chaser.Layer = 2;
        // Ten units behind the rig, which itself starts level with the runner, since the way runs
        // toward larger z.
        chaser.LocalPosition = new Vector3(0f, 0f, -10f);
        AnimationController anim = chaser.AddComponent<AnimationController>();
        anim.Graph = RunnerAnimations.Chaser();
        Shape s = chaser.AddComponent<Shape>();
        s.Kind = ShapeKind.Figure;
        s.Figure = ChaserFigure.Default;
        s.Size = new Vector3(1.3f, 2.4f, 0.85f);
        s.Offset = new Vector3(0f, 1.2f, 0f);
        s.Color = Palette.Chaser;
        enemyController.enemy = chaser;
        enemyController.enemyAnims = anim;
    }

    /// <summary>
    /// Builds a chain of rig, tilt, shake and camera, in which each link has one mover. Their
    /// motions add up through the parents, so no two components write to the same transform.
    /// </summary>
    private static void CameraRig(Scene scene, SceneObject player)
    {
        Vector3 p = player.Position;
        SceneObject rig = scene.CreateObject("CameraRig");
        rig.Position = new Vector3(p.X, p.Y + T.CameraOffset.Y, p.Z - 8f);
        PlayerCamera follow = rig.AddComponent<PlayerCamera>();
        follow.targetTrans = player;
        follow.thisTransform = rig;
        follow.offset = T.CameraOffset;
        follow.flyModeOffset = T.FlyModeOffset;
        follow.camChangeSpeedX = T.CamChangeSpeedX;
        follow.camChangeSpeedY = T.CamChangeSpeedY;
        follow.camChangeSpeedZ = T.CamChangeSpeedZ;
        follow.flyCamChangeY = T.FlyCamChangeY;
        // The follow camera keeps its own running position; seeding it from the rig makes it start
        // where the rig stands rather than at the fields' defaults.
        follow.camPositionX = rig.Position.X;
        follow.camPositionY = rig.Position.Y;
        follow.camPositionZ = rig.Position.Z;
        follow.currentCam = PlayerCamera.Cam.NormalCam;

        SceneObject tilt = scene.CreateObject("CameraTilt", rig);
        tilt.AddComponent<rotateCameraOnAcceleration>();

        // Between the tilt and the camera: the crash's shake moves this link alone, so the follow camera above keeps
        // its place and the camera's own swoop in below keeps its course.
        SceneObject shake = scene.CreateObject("CameraShake", tilt);
        // Its animator and duration are filled in by Build, because the HUD they come from does
        // not exist yet.
        shake.AddComponent<CameraShake>();

        SceneObject cam = scene.CreateObject("Main Camera", shake);
        cam.Tag = "MainCamera";
        cam.LocalRotation = Mathx.Euler(T.CameraPitch, 0f, 0f);
        // Where the opening swoop begins; it ends at local zero, the shake link's own origin,
        // leaving the rig alone to place the view.
        cam.LocalPosition = T.CameraIntroStart;
        Camera camera = cam.AddComponent<Camera>();
        camera.Far = T.CameraFar;
        // The level chosen in the menu lights the run; the way's segments dress themselves for that light.
        Theme theme = Themes.In(scene);
        camera.Background = theme.Light.Zenith;
        camera.Light = theme.Light;
        camTargetMovement intro = cam.AddComponent<camTargetMovement>();
        intro.targetPosition = Vector3.Zero;
        intro.speed = T.CameraIntroSpeed;
    }
}
