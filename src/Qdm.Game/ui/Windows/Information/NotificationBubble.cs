using System.Collections;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>A bubble over one ability widget; each time it shows, it hides itself again after its display time.</summary>
public sealed class NotificationBubble : Component
{
    /// <summary>The ability id of the widget it points at.</summary>
    public int id;

    public TextLabel? bubbleText;

    public float displayTime = 2f;

    private Routine? hideRoutine;

    public int ID => id;

    public TextLabel? BubbleText => bubbleText;

    protected override void OnEnable()
    {
        StopRoutine(hideRoutine);
        hideRoutine = StartRoutine(HideAfter(displayTime));
    }

    private IEnumerator HideAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SceneObject.SetActive(false);
    }
}
