/*
 * Shows a combo text on a panel and hides it again after a delay. Each Show overload ends in
 * ShowWindow, which sets the text, cancels the running countdown and starts a new one.
 */
using System.Collections;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The combo pop-up: a text shown for a while; a new text replaces it and starts the full time again.</summary>
public sealed class ComboNotificationWindow : Component
{
    public float defaultDisplayTime = 3f;

    public TextLabel? text;

    public SceneObject? panel;

    public string goodResulText = "";

    public string greatResultText = "";

    public string excellentResultText = "";

    public string superExcellentResultText = "";

    /// <summary>
    /// The latest countdown, kept so that the next show can cancel it.
    /// </summary>
    private Routine? hideRoutine;

    protected override void Awake() => WindowCanvas.RenderWithMainCamera(GetComponent<Canvas>());

    /// <summary>Shows the quality's text for the default time.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a defined quality.</exception>
    public void Show(ComboQuality comboQuality)
    {
        // The text is chosen before anything on screen changes, so an undefined quality throws and
        // leaves the current pop-up as it was.
        var shown = comboQuality switch
        {
            ComboQuality.Good => goodResulText,
            ComboQuality.Great => greatResultText,
            ComboQuality.Excellent => excellentResultText,
            ComboQuality.SuperExcellent => superExcellentResultText,
            _ => throw new ArgumentOutOfRangeException(nameof(comboQuality), comboQuality, null),
        };
        Show(shown, defaultDisplayTime);
    }

    public void Show(string shownText, float displayTime) => ShowWindow(shownText, displayTime);

    public void ShowWindow(string shownText, float displayTime)
    {
        if (text != null) text.Text = shownText;
        // Without this the older countdown would cut the new text short: with 3 seconds each, a
        // text shown 2 seconds after another would vanish after 1.
        StopRoutine(hideRoutine);
        panel?.SetActive(true);
        hideRoutine = StartRoutine(HideAfter(displayTime));
    }

    private IEnumerator HideAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // Only the panel is switched off; the window's own scene object stays active.
        panel?.SetActive(false);
    }
}
