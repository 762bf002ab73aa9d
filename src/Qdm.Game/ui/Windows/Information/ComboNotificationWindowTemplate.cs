/*
 * Builds the combo banner with its panel hidden and fills in the praise for each combo quality.
 * ComboNotificationWindow then switches that panel on and off and replaces the empty text.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the combo pop-up: a banner over the machine that praises a combo.</summary>
public static class ComboNotificationWindowTemplate
{
    public const string Name = "ComboNotificationWindow";

    public static Template<ComboNotificationWindow> Create() => Template<ComboNotificationWindow>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 54);
        var panel = WindowLayout.Box(root.Transform, "Panel", new Vector2(0, 180), new Vector2(680, 110), "PanelLight");
        // Lets clicks through the banner's background to the controls beneath while it is showing.
        panel.RaycastTarget = false;
        var text = WindowLayout.Text(panel.Transform, "Text", "", Vector2.Zero, new Vector2(640, 90), 44, WindowLayout.Accent);
        // The panel is hidden, not the root, because ShowWindow activates only the panel and an
        // inactive root would keep it invisible.
        panel.SceneObject.SetActive(false);
        return root.AddComponent<ComboNotificationWindow>(w =>
        {
            w.text = text;
            w.panel = panel.SceneObject;
            w.goodResulText = "Good combo!";
            w.greatResultText = "Great combo!";
            w.excellentResultText = "Excellent combo!";
            w.superExcellentResultText = "Super excellent combo!";
        });
    });
}
