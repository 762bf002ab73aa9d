/*
 * Builds a players-list row in code, with background, picture, name and button placed by fixed
 * offsets from the row's centre, and attaches PlayerItemView with references to them. The name
 * stays empty and the button unbound until PlayerItemView.Initialize receives a model.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>One row of a players list: picture, name and a pick button.</summary>
public static class PlayerItemViewTemplate
{
    public const string Name = "PlayerItemView";

    /// <summary>
    /// The offsets below rely on this width: from the centre to each edge is 280, the picture
    /// starts at -266 and the button ends at 265.
    /// </summary>
    public static readonly Vector2 Size = new(560, 76);

    public static Template<PlayerItemView> Create() =>
        Template<PlayerItemView>.UI(Name, root =>
        {
            var art = ArtLibrary.Default;
            root.RectTransform.SizeDelta = Size;
            root.AddComponent<Image>(i =>
            {
                i.Sprite = art.Get("PanelLight");
                i.Type = ImageType.Sliced;
                // The background takes no raycasts, so it does not catch clicks itself.
                i.RaycastTarget = false;
            });
            var icon = Widgets.Panel(root.Transform, "Icon", new Vector2(-236, 0), new Vector2(60, 60), art.Get("Avatar"));
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var name = Widgets.Label(root.Transform, "Name", "", new Vector2(-40, 0), new Vector2(320, 44), 26, TextAlignment.MiddleLeft, Color.FromBytes(40, 36, 50));
            var button = Widgets.Button(root.Transform, "Button", "PICK", new Vector2(200, 0), new Vector2(130, 54), art.Get("ButtonGreen"));
            return root.AddComponent<PlayerItemView>(v =>
            {
                v.icon = icon;
                v.nameText = name;
                v.btn = button;
                // The view falls back to this picture when a model has no sprite.
                v.defaultSprite = art.Get("Avatar");
            });
        });
}
