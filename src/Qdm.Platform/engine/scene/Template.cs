namespace Qdm.Platform.Engine;

/// <summary>
/// A template (prefab): a recipe that builds a tree of objects under a fresh root. The scene copies it at
/// the root, under a parent keeping the local placement the recipe gave, or at a world position. The recipe
/// runs before any hook of the new objects, so the values it sets are in place by <c>Awake</c>.
/// </summary>
public class Template
{
    private readonly Action<SceneObject>? build;

    public Template(string name, Action<SceneObject> build, bool rect = false)
    {
        Name = name;
        this.build = build;
        Rect = rect;
    }

    private protected Template(string name, bool rect)
    {
        Name = name;
        Rect = rect;
    }

    /// <summary>The name every copy's root takes.</summary>
    public string Name { get; }

    /// <summary>Whether the root is an interface element (carries a rect transform).</summary>
    public bool Rect { get; }

    /// <summary>A template whose root is an interface element.</summary>
    public static Template UI(string name, Action<SceneObject> build) => new(name, build, rect: true);

    internal virtual Component? Build(SceneObject root)
    {
        build!(root);
        return null;
    }

    public override string ToString() => Name;
}
