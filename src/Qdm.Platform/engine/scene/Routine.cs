using System.Collections;

namespace Qdm.Platform.Engine;

/// <summary>
/// A routine run by the scene on behalf of a component: an enumerator stepped once per frame, after the
/// frame callbacks. It may yield null (next frame), a <see cref="WaitForSeconds"/>, a
/// <see cref="WaitUntil"/>, another enumerator (run to its end first) or another routine (wait for it).
/// It stops when its component is destroyed or its object goes inactive.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal double resumeAt;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
