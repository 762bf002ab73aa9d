using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Store;

/// <summary>
/// The store's purchase confirmation drawn over the game: the product, its price, and Buy and Cancel. One
/// shows at a time; a new one cancels the one showing. It survives scene reloads, as the store that asks it
/// lives for the process. Used from the main thread.
/// </summary>
public sealed class PurchaseConfirmOverlay : Component, IPurchaseDialogs
{
    public const int DefaultSortingOrder = 1100;

    private static readonly Vector2 WindowSize = new(560, 360);
    private static readonly Color WindowColor = Color.FromBytes(246, 247, 250);
    private static readonly Color TextColor = Color.FromBytes(30, 32, 36);
    private static readonly Color BuyColor = Color.FromBytes(0, 122, 255);
    private static readonly Color CancelColor = Color.FromBytes(150, 156, 166);

    private SceneObject? window;
    private TaskCompletionSource<bool>? answer;

    public bool IsShowing => window != null;

    public TextLabel? TitleLabel { get; private set; }

    public TextLabel? ProductLabel { get; private set; }

    public TextLabel? PriceLabel { get; private set; }

    public Button? BuyButton { get; private set; }

    public Button? CancelButton { get; private set; }

    public static PurchaseConfirmOverlay Create(Scene scene, int sortingOrder = DefaultSortingOrder)
    {
        var canvas = Widgets.Canvas(scene, "PurchaseConfirm", sortingOrder: sortingOrder);
        scene.KeepOnLoad(canvas.SceneObject);
        return canvas.SceneObject.AddComponent<PurchaseConfirmOverlay>();
    }

    public Task<bool> ConfirmPurchase(PurchaseDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        Answer(false);
        var asked = new TaskCompletionSource<bool>();
        answer = asked;

        // The backdrop keeps the game underneath from taking the pointer while the player decides.
        var backdrop = Widgets.Panel(Transform, "Confirm", Vector2.Zero, Vector2.Zero, color: Color.FromBytes(0, 0, 0, 160));
        backdrop.RectTransform!.Stretch();
        window = backdrop.SceneObject;
        var frame = Widgets.Panel(backdrop.Transform, "Window", Vector2.Zero, WindowSize, color: WindowColor).Transform;
        TitleLabel = Widgets.Label(frame, "Title", "Confirm your purchase", new Vector2(0, 130), new Vector2(500, 50), 30, color: TextColor);
        var product = string.IsNullOrEmpty(dialog.Description) ? dialog.Title : dialog.Title + "\n" + dialog.Description;
        ProductLabel = Widgets.Label(frame, "Product", product, new Vector2(0, 45), new Vector2(500, 100), 24, color: TextColor);
        PriceLabel = Widgets.Label(frame, "Price", dialog.PriceText, new Vector2(0, -40), new Vector2(500, 50), 34, color: TextColor);
        Widgets.Label(frame, "Store", dialog.StoreName, new Vector2(0, -80), new Vector2(500, 30), 18, color: CancelColor);
        BuyButton = Widgets.Button(frame, "Buy", "Buy", new Vector2(130, -135), new Vector2(220, 60), color: BuyColor);
        CancelButton = Widgets.Button(frame, "Cancel", "Cancel", new Vector2(-130, -135), new Vector2(220, 60), color: CancelColor);
        BuyButton.OnClick.AddListener(() => Answer(true, asked));
        CancelButton.OnClick.AddListener(() => Answer(false, asked));
        return asked.Task;
    }

    protected internal override void OnDestroy() => Answer(false);

    private void Answer(bool bought, TaskCompletionSource<bool>? only = null)
    {
        var asked = answer;
        // A button of a dialog already answered (its window goes at the end of the tick) answers nothing.
        if (asked == null || (only != null && only != asked)) return;
        answer = null;
        if (window != null) Scene.Destroy(window);
        window = null;
        TitleLabel = ProductLabel = PriceLabel = null;
        BuyButton = CancelButton = null;
        asked.TrySetResult(bought);
    }
}
