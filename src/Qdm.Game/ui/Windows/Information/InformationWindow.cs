using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.DataAndEnums;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>
/// The information pop-up: a picture with its buttons per message kind, or a typed view filled from a
/// <see cref="WindowData"/>. Its shop and ad buttons go out through two commands the window controller relays.
/// </summary>
public sealed class InformationWindow : Component, IDisposable
{
    public const int COINS_TAB_ID = 0;
    public const int SPIN_TAB_ID = 1;

    public SceneObject? background;

    /// <summary>Holds the pictures and their buttons.</summary>
    public SceneObject? panel;

    public TextLabel? headerText;

    public TextLabel? bodyText;

    public Button? okButton;

    public Image? attackImage;

    public Image? bombImage;

    public Image? shieldImage;

    public Image? moneyImage;

    public Image? noMoneyRewardedImage;

    public Image? noSpinsImage;

    public Image? noSpinsRewardedImage;

    public Button? goToMarketButton;

    public Button? goToMarketButton2;

    public Button? watchAdsCoinsButton;

    public Button? watchAdsSpinsButton;

    /// <summary>The caption of the missing-money picture, and what it reads for coins and for crystals.</summary>
    public TextLabel? moneyCaption;

    public string notEnoughCoinsText = "Not enough coins!";

    public string notEnoughCrystalsText = "Not enough crystals!";

    /// <summary>The pictures of the two currencies on the missing-money picture.</summary>
    public Sprite? coinsSprite;

    public Sprite? crystalsSprite;

    /// <summary>On the missing-money picture: shows the offer of coins for a rewarded ad.</summary>
    public Button? offerAdsCoinsButton;

    /// <summary>On the missing-spins picture: shows the offer of spins for a rewarded ad.</summary>
    public Button? offerAdsSpinsButton;

    public List<TypedWindowView> windowViews = [];

    private readonly OrderedCommand<int> openMarketWindow = new();
    private readonly OrderedCommand<AdsReward> watchAds = new();
    private InfoMessageType current;

    /// <summary>The shop tab asked for: <see cref="COINS_TAB_ID"/> or <see cref="SPIN_TAB_ID"/>.</summary>
    public OrderedCommand<int> OpenMarketWindow => openMarketWindow;

    public OrderedCommand<AdsReward> WatchAds => watchAds;

    /// <summary>The kind of the last picture shown.</summary>
    public InfoMessageType Current => current;

    protected override void Awake()
    {
        // OK only closes: the offer of a rewarded ad has buttons of its own on the shortage pictures, so a
        // player who wants neither the shop nor a video gets back to the game with one press.
        Bind(okButton, () => { });
        Bind(offerAdsCoinsButton, () => Show(InfoMessageType.NoMoneyRewarded));
        Bind(offerAdsSpinsButton, () => Show(InfoMessageType.NoSpinsRewarded));
        Bind(goToMarketButton, () => openMarketWindow.Execute(COINS_TAB_ID));
        Bind(goToMarketButton2, () => openMarketWindow.Execute(SPIN_TAB_ID));
        Bind(watchAdsSpinsButton, () => watchAds.Execute(AdsReward.Spins));
        Bind(watchAdsCoinsButton, () => watchAds.Execute(AdsReward.Coins));
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        openMarketWindow.Dispose();
        watchAds.Dispose();
    }

    /// <summary>Shows the picture of the message kind (none for kinds without one) and remembers the kind.</summary>
    public void Show(InfoMessageType type)
    {
        HideTypedViews();
        foreach (var picture in Pictures) SetActive(picture, false);
        panel?.SetActive(true);
        SetActive(PictureOf(type), true);
        background?.SetActive(true);
        current = type;
    }

    public void ShowDefaultMessage(InfoMessageType type) => Show(type);

    /// <summary>
    /// The missing-money picture for the currency that fell short: an item priced in crystals must not say
    /// coins. A video pays coins only, so its offer is left out for crystals.
    /// </summary>
    public void ShowNotEnoughMoney(MoneyType type)
    {
        var crystals = type == MoneyType.HardCash;
        if (moneyCaption != null) moneyCaption.Text = crystals ? notEnoughCrystalsText : notEnoughCoinsText;
        if (moneyImage != null && (crystals ? crystalsSprite : coinsSprite) is { } sprite) moneyImage.Sprite = sprite;
        offerAdsCoinsButton?.SceneObject.SetActive(!crystals);
        Show(InfoMessageType.NoMoney);
    }

    /// <summary>The picture of the kind; whether the action succeeded and its value are not shown.</summary>
    public void ShowCombatMessage(InfoMessageType type, bool success, int value) => Show(type);

    /// <summary>Shows the typed view of the data's kind, filled from the data.</summary>
    /// <exception cref="InvalidOperationException">No typed view shows that kind; nothing changes.</exception>
    public void Show(WindowData data)
    {
        var view = TypedViewOf(data.Type);
        HideForTypedView();
        view.Initialize(data);
        view.SceneObject.SetActive(true);
    }

    /// <summary>Shows the name window: the typed view of the data's kind, whose entry goes to the command.</summary>
    /// <exception cref="InvalidOperationException">No name window shows that kind; nothing changes.</exception>
    public void Show(WindowData data, OrderedCommand<string> nameEntered)
    {
        if (TypedViewOf(data.Type) is not NameWindow view)
            throw new InvalidOperationException($"The typed view of {data.Type} is not a name window.");
        HideForTypedView();
        SetActive(noSpinsImage, false);
        view.Initialize(data, nameEntered);
        view.SceneObject.SetActive(true);
    }

    private IEnumerable<Image?> Pictures =>
        [attackImage, bombImage, shieldImage, moneyImage, noMoneyRewardedImage, noSpinsImage, noSpinsRewardedImage];

    private Image? PictureOf(InfoMessageType type) => type switch
    {
        InfoMessageType.Attack => attackImage,
        InfoMessageType.Shield => shieldImage,
        InfoMessageType.Bomb => bombImage,
        InfoMessageType.NoMoney => moneyImage,
        InfoMessageType.NoSpins => noSpinsImage,
        InfoMessageType.NoSpinsRewarded => noSpinsRewardedImage,
        InfoMessageType.NoMoneyRewarded => noMoneyRewardedImage,
        _ => null,
    };

    // Looked up before anything changes: a missing view must not leave an empty background over the game.
    private WindowView TypedViewOf(InfoMessageType type) =>
        windowViews.FirstOrDefault(v => v.Type == type)?.View
        ?? throw new InvalidOperationException($"The information window has no typed view for {type}.");

    private void HideForTypedView()
    {
        SetActive(attackImage, false);
        SetActive(bombImage, false);
        SetActive(shieldImage, false);
        SetActive(moneyImage, false);
        panel?.SetActive(false);
        background?.SetActive(true);
        HideTypedViews();
    }

    private void HideTypedViews()
    {
        foreach (var typed in windowViews) typed.View?.SceneObject.SetActive(false);
    }

    private void Bind(Button? button, Action then) => button?.OnClick.AddListener(() =>
    {
        background?.SetActive(false);
        panel?.SetActive(false);
        then();
    });

    private static void SetActive(Component? picture, bool active) => picture?.SceneObject.SetActive(active);
}
