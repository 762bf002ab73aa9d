using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>The player's own avatar and name in the top bar, next to the shop, following his record.</summary>
public sealed class PlayerBadge : Component, IDisposable
{
    public const string ObjectName = "PlayerBadge";

    public Image? Avatar;
    public TextLabel? NameText;

    private readonly CompositeDisposable disposables = new();

    public static PlayerBadge Create(Scene scene)
    {
        var root = scene.CreateUIObject(ObjectName);
        // With the camera, as the top bar it sits in: the windows over the bar cover it too.
        TemplateCanvas.Hud(root, 12).WorldCamera = scene.MainCamera;
        var panel = Widgets.Rect(root.Transform, "Panel", Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        var avatar = Widgets.Panel(panel, "Avatar", new Vector2(-430, 320), new Vector2(56, 56), ArtLibrary.Default.Get("Avatar"));
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        var name = Widgets.Label(panel, "Name", "", new Vector2(-280, 320), new Vector2(230, 48), 24, TextAlignment.MiddleLeft);
        return root.AddComponent<PlayerBadge>(b =>
        {
            b.Avatar = avatar;
            b.NameText = name;
        });
    }

    public void Initialize(IUserData player)
    {
        var fallback = ArtLibrary.Default.Get("Avatar");
        player.UserName.Subscribe(name => NameText!.Text = name).AddTo(disposables);
        player.Avatar.Subscribe(sprite => Avatar!.Sprite = sprite ?? fallback).AddTo(disposables);
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => disposables.Dispose();
}
