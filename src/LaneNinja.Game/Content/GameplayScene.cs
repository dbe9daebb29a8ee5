using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>The run scene "gameplay".</summary>
public static class GameplayScene
{
    public const string Name = "gameplay";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        SceneObject ground = scene.CreateObject("Ground");
        ground.AddComponent<Shape>().Size = new System.Numerics.Vector3(12, 1, 200);
    }
}
