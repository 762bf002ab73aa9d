/*
 * Builds the box that greets a returning player, with two alternative reward panels in the same
 * place. Both panels and the background start switched off; SleepRewardWindow.Show turns on the
 * background and exactly one panel. The component is added last and receives the finished objects,
 * including a separate gold label for each layout.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the welcome-back window that reports the reward for the time away.</summary>
public static class SleepRewardWindowTemplate
{
    public const string Name = "SleepRewardWindow";

    public static Template<SleepRewardWindow> Create() => Template<SleepRewardWindow>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 56);
        var background = WindowLayout.Cover(root.Transform, "Background").SceneObject;
        var box = WindowLayout.Box(background.Transform, "Box", Vector2.Zero, new Vector2(600, 400));
        WindowLayout.Text(box.Transform, "Header", "Welcome back!", new Vector2(0, 140), new Vector2(540, 56), 36);
        WindowLayout.Text(box.Transform, "Info", "While you were away you earned", new Vector2(0, 80), new Vector2(540, 40), 24);

        // Layout for gold together with spins: two rows, at y 25 and -35, each with an icon to the
        // left of its amount. The labels start empty, since Show writes the amounts.
        var both = WindowLayout.Rect(box.Transform, "GoldAndSpinPanel", new Vector2(0, 0), new Vector2(540, 120));
        WindowLayout.Picture(both, "CoinIcon", "Coin", new Vector2(-150, 25), new Vector2(48, 48));
        var gold = WindowLayout.Text(both, "GoldReward", "", new Vector2(40, 25), new Vector2(320, 50), 30, WindowLayout.Accent);
        WindowLayout.Picture(both, "SpinIcon", "Roulette", new Vector2(-150, -35), new Vector2(48, 48));
        var spins = WindowLayout.Text(both, "SpinsReward", "", new Vector2(40, -35), new Vector2(320, 50), 30, WindowLayout.Accent);

        // Layout for gold alone. It has the same position and size as the other panel, so the two
        // would overlap if both were on; its single row is centred and slightly larger.
        var goldOnly = WindowLayout.Rect(box.Transform, "GoldOnlyPanel", new Vector2(0, 0), new Vector2(540, 120));
        WindowLayout.Picture(goldOnly, "CoinIcon", "Coin", new Vector2(-150, 0), new Vector2(56, 56));
        var goldOnlyText = WindowLayout.Text(goldOnly, "GoldReward", "", new Vector2(40, 0), new Vector2(320, 56), 34, WindowLayout.Accent);

        var ok = WindowLayout.Button(box.Transform, "Ok", "Collect", new Vector2(0, -140));
        both.SceneObject.SetActive(false);
        goldOnly.SceneObject.SetActive(false);
        // Only the background is switched off, not the root, because Show switches on just the
        // background and could not bring back a hidden root.
        background.SetActive(false);
        // Show skips a label or panel that is null without an error, so a field forgotten here
        // shows up only as a missing part of the window.
        return root.AddComponent<SleepRewardWindow>(w =>
        {
            w.background = background;
            w.goldAndSpinPanel = both.SceneObject;
            w.goldOnlyPanel = goldOnly.SceneObject;
            w.okButton = ok;
            w.spinsRewardText = spins;
            w.goldRewardText = gold;
            w.goldOnlyRewardText = goldOnlyText;
        });
    });
}
