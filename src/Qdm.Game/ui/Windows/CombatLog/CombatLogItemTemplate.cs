/*
 * Lays out a combat event as a picture on the left, two lines of text in the middle and an action
 * icon on the right. Create uses the layout for the panel's rows, and CombatLogCanvasTemplate
 * calls Row with its own size for the push banner.
 */
using System.Numerics;
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds one combat-log row: who, what, with which icon, and how long ago.</summary>
public static class CombatLogItemTemplate
{
    public const string Name = "CombatLogItem";

    public static readonly Vector2 Size = new(660, 84);

    public static Template<CombatLogView> Create() => Template<CombatLogView>.UI(Name, root =>
    {
        root.RectTransform.SizeDelta = Size;
        return Row<CombatLogView>(root.Transform, Size);
    });

    /// <summary>The row's look, shared with the push banner.</summary>
    internal static T Row<T>(Transform root, Vector2 size)
        where T : CombatLogRow, new()
    {
        var box = WindowLayout.Box(root, "Box", Vector2.Zero, size, "PanelLight");
        box.RectTransform.Stretch();
        // Positions count from the row's centre. At width 660 half is 330, so the icons sit at
        // -284 and 284 and the texts are 460 wide; at the banner's 600 they sit at -254 and 254
        // with texts 400 wide.
        var half = size.X / 2f;
        var actor = WindowLayout.Picture(box.Transform, "ActorIcon", "Avatar", new Vector2(-half + 46, 0), new Vector2(64, 64));
        var info = WindowLayout.Text(box.Transform, "ActionInfo", "", new Vector2(-10, 10), new Vector2(size.X - 200, 50), 20, WindowLayout.Ink);
        var time = WindowLayout.Text(box.Transform, "ActionTime", "", new Vector2(-10, -26), new Vector2(size.X - 200, 24), 16, WindowLayout.Ink);
        var action = WindowLayout.Picture(box.Transform, "ActionIcon", "Attack", new Vector2(half - 46, 0), new Vector2(56, 56));
        return root.SceneObject.AddComponent<T>(r =>
        {
            r.actorIcon = actor;
            r.actionInfo = info;
            r.actionIcon = action;
            r.actionTime = time;
        });
    }
}
