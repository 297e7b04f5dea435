namespace Korvel.Engine;

/// <summary>
/// A named recipe for a scene object tree. Instantiating runs the recipe on a fresh root object;
/// the new components hear "created" once the whole tree is built.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> _build;

    public string Name { get; }

    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>Builds the tree in <paramref name="scene"/> (else the active scene), under an optional parent.</summary>
    public SceneObject Instantiate(Scene? scene = null, SceneObject? parent = null)
    {
        var runtime = Runtime.Current;
        runtime.BeginConstruction();
        try
        {
            var root = new SceneObject(runtime, Name, parent);
            if (scene != null && parent == null) runtime.Scenes.MoveObjectToScene(root, scene);
            _build(root);
            return root;
        }
        finally
        {
            runtime.EndConstruction();
        }
    }

    public override string ToString() => Name;
}
