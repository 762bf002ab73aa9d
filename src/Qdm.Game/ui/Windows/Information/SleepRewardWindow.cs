/*
 * Shows the reward in one of two layouts, gold with spins or gold alone, and reports when the
 * player presses the button. Show picks the layout and fills its labels; the button handler set up
 * in Awake closes the background and then runs the Collected command. Nothing is paid here, so
 * whoever subscribes to Collected learns only that the button was pressed, not the amounts.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Reports the spins and gold paid for the time the player was away.</summary>
public sealed class SleepRewardWindow : Component, IDisposable
{
    public float planeDistance = 10f;

    public SceneObject? background;

    public SceneObject? goldAndSpinPanel;

    public SceneObject? goldOnlyPanel;

    public Button? okButton;

    public TextLabel? spinsRewardText;

    public TextLabel? goldRewardText;

    public TextLabel? goldOnlyRewardText;

    public string goldPostfix = " gold!";

    public string spinsPostfix = " spins!";

    private readonly Qdm.Platform.Reactive.OrderedCommand collected = new();

    /// <summary>The player collected what the window showed.</summary>
    public Qdm.Platform.Reactive.OrderedCommand Collected => collected;

    protected override void Awake()
    {
        WindowCanvas.RenderWithMainCamera(GetComponent<Canvas>(), planeDistance);
        // The window closes before the command runs, so a subscriber that calls Show again is not
        // hidden afterwards.
        okButton?.OnClick.AddListener(() =>
        {
            background?.SetActive(false);
            collected.Execute();
        });
    }

    public void Show(int spinsCount, int goldCount)
    {
        background?.SetActive(true);
        // Both layouts go off first, because an earlier call may have left the other one on.
        goldAndSpinPanel?.SetActive(false);
        goldOnlyPanel?.SetActive(false);
        var gold = goldCount.ToString(CultureInfo.InvariantCulture) + goldPostfix;
        // Zero or fewer spins use the gold layout: (0, 500) reads "500 gold!", while (3, 500)
        // fills both "500 gold!" and "3 spins!".
        if (spinsCount <= 0)
        {
            goldOnlyPanel?.SetActive(true);
            if (goldOnlyRewardText != null) goldOnlyRewardText.Text = gold;
            return;
        }
        goldAndSpinPanel?.SetActive(true);
        if (goldRewardText != null) goldRewardText.Text = gold;
        if (spinsRewardText != null) spinsRewardText.Text = spinsCount.ToString(CultureInfo.InvariantCulture) + spinsPostfix;
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => collected.Dispose();
}
