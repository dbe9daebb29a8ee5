using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>The chaser behind the runner: closes in after a smash, strikes when the runner is caught.</summary>
public sealed class PlayerEnemyController : Component
{
    private sealed class Shared
    {
        public PlayerEnemyController? Static;
    }

    public static PlayerEnemyController? Static { get => PerRuntime<Shared>.Value.Static; set => PerRuntime<Shared>.Value.Static = value; }

    // The holder is made with the component (in the frame that builds the scene), not at its first start.
    public PlayerEnemyController() => PerRuntime<Shared>.Prepare();

    public SceneObject? enemy;
    public AnimationController? enemyAnims;
    public float CamZPosition = -8f;
    public PlayerEnemyStates currentEnemyState = PlayerEnemyStates.none;
    public Vector3 enemyTargetposition = new(0f, 0f, -10f);

    /// <summary>Largest move per frame, in units; a fixed step, not scaled by frame time.</summary>
    public float enemySpeed = 0.1f;

    protected override void Start()
    {
        Static = this;
        currentEnemyState = PlayerEnemyStates.none;
        enemyTargetposition = new Vector3(0f, 0f, -10f);
    }

    protected override void Update()
    {
        if (currentEnemyState == PlayerEnemyStates.chasing)
        {
            CamZPosition = -10f;
            enemyTargetposition = new Vector3(0f, 0f, -5f);
            Invoke(nameof(moveBackToCamera), 5f);
            currentEnemyState = PlayerEnemyStates.none;
        }
        else if (currentEnemyState == PlayerEnemyStates.attack)
        {
            Log.Info("play attack animation here");
            enemyTargetposition = new Vector3(0f, 0f, -2f);
            CamZPosition = -10f;
            enemyAnims?.SetTrigger("attack");
            currentEnemyState = PlayerEnemyStates.none;
        }
        if (enemy is not null)
            enemy.LocalPosition = Mathx.MoveTowards(enemy.LocalPosition, enemyTargetposition, enemySpeed);
    }

    public void moveBackToCamera()
    {
        CamZPosition = -8f;
        enemyTargetposition = new Vector3(0f, 0f, -10f);
    }

    public void ResetToChase()
    {
        currentEnemyState = PlayerEnemyStates.none;
        enemyAnims?.SetTrigger("Run");
        CamZPosition = -8f;
        enemyTargetposition = new Vector3(0f, 0f, -10f);
    }

    public void QuickHideEnemy()
    {
        CamZPosition = -8f;
        enemyTargetposition = new Vector3(0f, 0f, -70f);
        if (enemy is not null) enemy.LocalPosition = enemyTargetposition;
    }
}
