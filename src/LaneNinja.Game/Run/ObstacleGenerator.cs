using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>Lays obstacle groups ahead of the runner, one spacing apart, never more than 300 units ahead.</summary>
public sealed class ObstacleGenerator : Component
{
    public const string GroupsFolder = "Groups";
    public const float LookAhead = 300f;

    private sealed class Shared
    {
        public ObstacleGenerator? Static;
    }

    public static ObstacleGenerator? Static { get => PerRuntime<Shared>.Value.Static; set => PerRuntime<Shared>.Value.Static = value; }

    // The holder is made with the component (in the frame that builds the scene), not at its first start.
    public ObstacleGenerator() => PerRuntime<Shared>.Prepare();

    public Template[] obstaclesGroup = Array.Empty<Template>();
    public int ObjCount;
    public SceneObject? Obscaleobj;
    public SceneObject? Obscaleobj1;
    public float DistanceBetweenObstacles;
    public float FirstDistance;
    public float ObstacleDistance;

    protected override void Start()
    {
        Static = this;
        obstaclesGroup = Runtime.Resources.LoadAll(GroupsFolder);
    }

    public void CreateNewObstacle()
    {
        float playerZ = PlayerController.thisPosition.Z;
        if (ObstacleDistance - playerZ > LookAhead) return;
        if (obstaclesGroup.Length == 0) return;
        ObstacleDistance = ObjCount == 0 ? playerZ + FirstDistance : ObstacleDistance + DistanceBetweenObstacles;
        int slot = Random.Range(1, 5);
        Template t = obstaclesGroup[Random.Range(0, obstaclesGroup.Length)];
        SceneObject group = Scene.Instantiate(t);
        if (slot <= 2) Obscaleobj = group;
        else Obscaleobj1 = group;
        group.Position = new Vector3(0f, 0f, ObstacleDistance);
        ObjCount++;
    }

    public void resetObstacles() => ObjCount = 0;
}
