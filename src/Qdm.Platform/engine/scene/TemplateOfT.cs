namespace Qdm.Platform.Engine;

/// <summary>A template whose recipe returns the component that stands for a copy (a view on its root).</summary>
public sealed class Template<T> : Template where T : Component
{
    private readonly Func<SceneObject, T> build;

    public Template(string name, Func<SceneObject, T> build, bool rect = false)
        : base(name, rect)
    {
        this.build = build;
    }

    /// <summary>A template whose root is an interface element.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "Call sites name the component the copy stands for: Template<MarketView>.UI(...).")]
    public static Template<T> UI(string name, Func<SceneObject, T> build) => new(name, build, rect: true);

    internal override Component? Build(SceneObject root) => build(root);
}
