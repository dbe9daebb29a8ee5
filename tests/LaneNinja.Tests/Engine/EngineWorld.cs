using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

/// <summary>
/// A bare engine, without the game, with one scene of the test's own already loaded and nothing run yet
/// (frame 0, game time 0). Steps a frame at a time; builds the few volumes the physics tests need.
/// </summary>
public sealed class EngineWorld : IDisposable
{
    public const string SceneName = "test";

    public EngineWorld(Action<Scene>? build = null, PreferenceStore? prefs = null)
    {
        Runtime = new Runtime(prefs ?? PreferenceStore.InMemory());
        Runtime.Scenes.Register(SceneName, build ?? (static _ => { }));
        Runtime.LoadSceneNow(SceneName);
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public GameClock Clock => Runtime.Clock;

    public void Frame() => Runtime.RunFrame();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame();
    }

    /// <summary>An object made at run time with one component; it wakes at once.</summary>
    public T Add<T>(string name, Vector3 position = default) where T : Component, new()
    {
        SceneObject o = Scene.CreateObject(name);
        o.Position = position;
        return o.AddComponent<T>();
    }

    /// <summary>A box volume of the given world size around <paramref name="center"/>.</summary>
    public static BoxVolume Box(Scene scene, string name, Vector3 center, Vector3 size, bool trigger = false, int layer = 0)
    {
        SceneObject o = scene.CreateObject(name);
        o.Position = center;
        o.Layer = layer;
        BoxVolume box = o.AddComponent<BoxVolume>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>An upright mover standing with its feet at <paramref name="feet"/>.</summary>
    public static CharacterMover Mover(Scene scene, Vector3 feet, float height = 2f, float radius = 0.5f, int layer = 0)
    {
        SceneObject o = scene.CreateObject("mover");
        o.Position = feet;
        o.Layer = layer;
        CharacterMover m = o.AddComponent<CharacterMover>();
        m.Radius = radius;
        m.Height = height;
        m.Center = new Vector3(0f, height / 2f, 0f);
        return m;
    }

    public void Dispose() => Runtime.Dispose();
}
