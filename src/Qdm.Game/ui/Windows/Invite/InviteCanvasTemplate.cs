/*
 * Builds the invite window as a full-size child of the canvas root and puts an InviteWindowView on
 * that child. The view opens and closes its own object, so the canvas above it stays active.
 * InviteCanvas on the root only keeps a reference to the view, through which the view can be
 * reached and initialized with its model.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the friend-invite window.</summary>
public static class InviteCanvasTemplate
{
    public const string Name = "InviteCanvas";

    public static Template<InviteCanvas> Create() => Template<InviteCanvas>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 35);
        var windowRoot = WindowLayout.Rect(root.Transform, "InviteWindow", Vector2.Zero, Vector2.Zero);
        // The rect is created with zero size; stretching makes it fill the canvas, so that the
        // cover inside it has an area to fill.
        windowRoot.Stretch();
        var cover = WindowLayout.Cover(windowRoot, "Cover");
        var box = WindowLayout.Box(cover.Transform, "Box", Vector2.Zero, new Vector2(600, 380));
        WindowLayout.Text(box.Transform, "Header", "Invite friends", new Vector2(0, 140), new Vector2(540, 56), 36);
        WindowLayout.Text(box.Transform, "Info", "Get free spins for every friend who joins the game!", new Vector2(0, 50), new Vector2(520, 80), 24);
        var invite = WindowLayout.Button(box.Transform, "Invite", "Invite", new Vector2(0, -60), new Vector2(300, 70));
        var close = WindowLayout.Button(box.Transform, "Close", "X", new Vector2(260, 150), new Vector2(64, 64), "ButtonRed");
        var view = windowRoot.SceneObject.AddComponent<InviteWindowView>(v =>
        {
            v.closeBtn = close;
            v.inviteButton = invite;
        });
        return root.AddComponent<InviteCanvas>(c => c.inviteView = view);
    });
}
