/*
 * Builds the bar from the outside in: the canvas, a safe area stretched over it, the widgets
 * inside that, and last the panel component, which receives the finished list.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>The bottom bar: one ability widget per progressable type, in the order of the type's values.</summary>
public static class BottomPanelTemplate
{
    public const string Name = "BottomPanel";

    private const float Spacing = 140;

    public static Template<BottomPanel> Create() =>
        Template<BottomPanel>.UI(Name, root =>
        {
            TemplateCanvas.Hud(root, 10);
            var safeArea = Widgets.Rect(root.Transform, "SafeArea", Vector2.Zero, Vector2.Zero);
            safeArea.Stretch();
            var widgets = new List<ProgressableUI>();
            foreach (var type in Enum.GetValues<UserProgressableType>())
            {
                // The slot follows the numeric value, not the loop count: value 0 sits at x = -570
                // and value 1 at -430, so a gap in the values leaves a gap in the bar.
                var position = new Vector2(-570 + Spacing * (int)type, -285);
                var widget = Widgets.Rect(safeArea, type.ToString(), position, ProgressableUITemplate.Size);
                widgets.Add(ProgressableUITemplate.Build(widget.SceneObject));
            }
            return root.AddComponent<BottomPanel>(p =>
            {
                p.progressables = widgets;
                // Equal to the distance Hud gives the canvas, which the panel's Awake overwrites
                // with this one.
                p.planeDistance = 5;
                p.safeArea = safeArea;
            });
        });
}
