namespace LaneNinja.Engine;

/// <summary>A recipe that builds a scene object tree. Instantiating a template runs it inside a scene build.</summary>
public sealed class Template
{
    private readonly Func<Scene, SceneObject> build;

    public Template(string name, Func<Scene, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal SceneObject Create(Scene scene) => build(scene);

    public override string ToString() => Name;
}
