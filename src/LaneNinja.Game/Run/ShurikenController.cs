/*
 * Moves a thrown projectile forward each frame and finds targets in two ways. A ray cast ahead
 * looks for barrels and pots: the target's position goes into state shared across the runtime
 * before GameController is asked for debris. The trigger callback handles solid obstacles instead,
 * showing an effect and pushing swords away. Both kinds of hit destroy the projectile, and a
 * two-second timer ends a flight that meets nothing.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Run;

/// <summary>
/// A thrown shuriken: flies straight down the way, smashes the first barrel or pot it sees ahead and knocks
/// sword obstacles over.
/// </summary>
public sealed class ShurikenController : Component
{
    public const float LookAhead = 5.0f;
    public const float SwordPush = 3800f;

    /// <summary>Where a shuriken smashed the last barrel or pot, for the debris spawner.</summary>
    private sealed class Shared
    {
        public Vector3 brokenBarrrel;
        public Vector3 brokenPot;
    }

    private static Shared Class => PerRuntime<Shared>.Value;

    public static Vector3 brokenBarrrel { get => Class.brokenBarrrel; set => Class.brokenBarrrel = value; }
    public static Vector3 brokenPot { get => Class.brokenPot; set => Class.brokenPot = value; }

    public float speed = 40f;
    public SceneObject? thisTransform;
    public Template? particalEffect;
    public Vector3 rayOffset;
    public RaycastHit hit;

    protected override void Awake()
    {
        thisTransform = Owner;
        Destroy(Owner, 2.0f);
    }

    protected override void Update()
    {
        SceneObject me = thisTransform ?? Owner;
        // At the default speed of 40, a frame of 0.02 s moves it 0.8 units, and the two-second
        // life limits the flight to about 80.
        me.Position += me.Forward * (speed * Time.DeltaTime);
        // Cast from the position just reached and along world Z, not along Forward, so turning the
        // object changes its flight but not where it looks.
        if (Physics.Raycast(me.Position + rayOffset, Vector3.UnitZ, LookAhead, out hit)) LookAheadHit(hit.Object);
    }

    private void LookAheadHit(SceneObject target)
    {
        IntKey? missionKey = null;
        if (target.TagContains("Barrel"))
        {
            brokenBarrrel = target.Position;
            GameController.Static?.GenerateBrokenBarrel();
            missionKey = StoreKeys.DailyMissionDestroyBarrelCount;
        }
        else if (target.TagContains("Pots"))
        {
            brokenPot = target.Position;
            GameController.Static?.GenerateBrokenPots();
            missionKey = StoreKeys.DailyMissionDestroyPotsCount;
        }
        // Anything else leaves the key null and the shuriken flies on; a target with both tags
        // counts as a barrel only.
        if (missionKey is null) return;
        SoundController.Static?.playSoundFromName("Pot");
        Destroy(target);
        Destroy(Owner);
        MissionCounters.CountDown(Prefs, missionKey);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The shuriken's own volume is a trigger, so striking a solid obstacle arrives here.
        if (other.IsTrigger || !other.Owner.TagContains("Obstacle")) return;
        Log.Info("Shriken touches");
        SceneObject me = thisTransform ?? Owner;
        if (particalEffect is not null)
        {
            SceneObject fx = Scene.Instantiate(particalEffect, me.Position + new Vector3(0f, 0f, -2.5f), Quaternion.Identity);
            Destroy(fx, 0.5f);
        }
        Destroy(Owner);
        SceneObject struck = other.Owner;
        // A sword that already has a Body is left alone, so only the first strike adds the push
        // and the removal timer.
        if (!struck.Name.Contains("Sword", StringComparison.Ordinal) || struck.GetComponent<Body>() is not null) return;
        struck.SetParent(null, keepWorld: true);
        Body body = struck.AddComponent<Body>();
        body.AddForce(new Vector3(0f, 0f, SwordPush));
        Collider? own = Owner.GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
        Destroy(struck, 3.0f);
    }

    protected override void OnBecameInvisible() => Destroy(Owner);
}
