using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>The top bar of the main screen: shop and menu buttons, the player's name, crowns, soft cash and crystals.</summary>
public sealed class TopPanel : Component
{
    public Button? shopButton;
    public Button? menuButton;
    public NameView? nameView;
    public TextLabel? crownsCountText;
    public TextLabel? softCashText;

    /// <summary>The crystal balance; a template without it shows none.</summary>
    public TextLabel? hardCashText;

    public NameView NameView => nameView ?? throw new InvalidOperationException("The top panel has no name view.");

    public Button ShopButton => shopButton ?? throw new InvalidOperationException("The top panel has no shop button.");

    public Button MenuButton => menuButton ?? throw new InvalidOperationException("The top panel has no menu button.");

    public TextLabel SoftCashText => softCashText ?? throw new InvalidOperationException("The top panel has no soft cash text.");

    public TextLabel CrownsCountText => crownsCountText ?? throw new InvalidOperationException("The top panel has no crowns text.");

    protected override void Awake()
    {
        if (SceneObject.GetComponentInParent<Canvas>() is { } canvas) canvas.WorldCamera = Scene.MainCamera;
    }
}
