/*
 * Fills and shows one bubble out of a list, picked by ability id. Both public overloads only
 * compose a text with coloured numbers and pass it to the private Show, which hides the whole list
 * before it turns on the match. Hiding again after a delay is left to NotificationBubble, which
 * starts its timer whenever it is enabled.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The progress and income bubbles over the ability widgets; one shows at a time.</summary>
public sealed class NotificationBubblesWindow : Component
{
    private const string NumberColor = "<color=#E78533>";
    private const string ColorEnd = "</color>";

    public List<NotificationBubble> progressBubbles = [];

    public float planeDistance = 10f;

    public string progressText1 = "Gather more points!\n Now you have ";

    public string progressText2 = ", but you need to gather ";

    public string progressText3 = " points ";

    public string incomeText1 = "Each appeared slot gives you ";

    public string incomeText2 = " gold ";

    protected override void Awake() => WindowCanvas.RenderWithMainCamera(GetComponent<Canvas>(), planeDistance);

    /// <summary>
    /// With 5 and 20 the text ends in "you have 5, but you need to gather 20 points", both numbers
    /// wrapped in the colour tag.
    /// </summary>
    public void ShowProgressBubble(int id, int currentProgress, int targetProgress) =>
        Show(id, progressText1 + NumberColor + currentProgress.ToString(CultureInfo.InvariantCulture) + ColorEnd
            + progressText2 + NumberColor + targetProgress.ToString(CultureInfo.InvariantCulture) + ColorEnd + progressText3);

    public void ShowProgressBubble(int id, string incomeText) =>
        Show(id, incomeText1 + NumberColor + incomeText + ColorEnd + incomeText2);

    private void Show(int id, string text)
    {
        // Hiding comes first, so an unknown id leaves no bubble on screen, and a bubble that is
        // already up gets disabled and enabled again, which restarts its hide timer.
        foreach (var bubble in progressBubbles) bubble.SceneObject.SetActive(false);
        var shown = progressBubbles.FirstOrDefault(b => b.ID == id);
        if (shown == null)
        {
            EngineLog.Error("Bubble with id " + id + " not found ");
            return;
        }
        if (shown.BubbleText != null) shown.BubbleText.Text = text;
        shown.SceneObject.SetActive(true);
    }
}
