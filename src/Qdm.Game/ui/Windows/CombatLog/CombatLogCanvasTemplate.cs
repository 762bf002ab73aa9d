/*
 * Builds one canvas with two independent parts: the combat-log panel, which covers the screen, and
 * the push banner. The panel gets its close button and scroll content here but no rows;
 * CombatLogPanelView adds those when it is initialized. The CombatLogCanvas component added last
 * hands both views to whoever instantiates the template.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the combat-log overlay: the panel with its scrolling rows, and the push banner at the top.</summary>
public static class CombatLogCanvasTemplate
{
    public const string Name = "CombatLogCanvas";

    public static Template<CombatLogCanvas> Create() => Template<CombatLogCanvas>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 20);
        var panelRoot = WindowLayout.Rect(root.Transform, "CombatLogPanel", Vector2.Zero, Vector2.Zero);
        panelRoot.Stretch();
        var cover = WindowLayout.Cover(panelRoot, "Cover");
        var box = WindowLayout.Box(cover.Transform, "Box", Vector2.Zero, new Vector2(720, 600));
        WindowLayout.Text(box.Transform, "Header", "Combat log", new Vector2(0, 260), new Vector2(560, 56), 34);
        var close = WindowLayout.Button(box.Transform, "Close", "X", new Vector2(310, 260), new Vector2(64, 64), "ButtonRed");
        var list = Widgets.ScrollList(box.Transform, "Logs", new Vector2(0, -30), new Vector2(690, 500), 6);
        var panel = panelRoot.SceneObject.AddComponent<CombatLogPanelView>(p =>
        {
            p.closeBtn = close;
            // Rows must go under the scrolling content; placed under the list itself they would
            // not scroll.
            p.logsContainer = list.Content;
        });

        var pushSize = new Vector2(600, 84);
        // A sibling of the panel, not its child, so the banner can show while the panel is
        // switched off.
        var pushRoot = WindowLayout.Rect(root.Transform, "CombatLogPush", new Vector2(0, 300), pushSize);
        var push = CombatLogItemTemplate.Row<CombatLogPushView>(pushRoot, pushSize);
        return root.AddComponent<CombatLogCanvas>(c =>
        {
            c.combatLogPanel = panel;
            c.combatLogPushView = push;
        });
    });
}
