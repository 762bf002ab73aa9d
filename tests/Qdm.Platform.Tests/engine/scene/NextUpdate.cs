using Qdm.Platform.Engine;

namespace Qdm.Platform.Tests.Engine.Scenes;

/// <summary>Runs <see cref="Next"/> once, in its next Update: before or after another's turn, as it was made before or after it.</summary>
internal sealed class NextUpdate : Component
{
    public Action? Next { get; set; }

    protected internal override void Update()
    {
        var next = Next;
        Next = null;
        next?.Invoke();
    }
}
