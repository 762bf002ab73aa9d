using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UserData;
using R3;
using Vaz;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// The symbols that fly from their reel cells into an ability's widget when a spin adds progress to it; the
/// widget's number rises by one as each lands. Every symbol in the air counts in the action queue's
/// <see cref="ActionsController.AwaitActionsCount"/>, so the flights hold the end of the turn. Run for the
/// head-up display binder, which owns one, hands it each change of progress and resets the group index at each
/// end of spin. Main thread only.
/// </summary>
public sealed class ProgressEffects
{
    private static readonly TimeSpan DestroyAfterLanding = TimeSpan.FromSeconds(3);

    private readonly EffectsUIController effectsUIController;
    private readonly ISlotMachineUIController slotMachineUIController;
    private readonly ActionsController actionsController;
    private readonly IUIElementsController uiElementsController;
    private readonly CompositeDisposable disposables;
    private readonly Action<bool, IProgressableUIModel, ISlotEntity, int> checkUIModelState;
    private readonly IRandomSource random;
    private readonly TimeProvider time;

    /// <param name="disposables">The binder's composite, which holds every flight's landing.</param>
    /// <param name="checkUIModelState">The widget state rule (is finished, widget, entity, level row).</param>
    /// <param name="random">Which move curve each symbol flies along.</param>
    /// <param name="time">The main-thread clock of the delays.</param>
    public ProgressEffects(
        EffectsUIController effectsUIController,
        ISlotMachineUIController slotMachineUIController,
        ActionsController actionsController,
        IUIElementsController uiElementsController,
        CompositeDisposable disposables,
        Action<bool, IProgressableUIModel, ISlotEntity, int> checkUIModelState,
        IRandomSource random,
        TimeProvider time)
    {
        this.effectsUIController = effectsUIController;
        this.slotMachineUIController = slotMachineUIController;
        this.actionsController = actionsController;
        this.uiElementsController = uiElementsController;
        this.disposables = disposables;
        this.checkUIModelState = checkUIModelState;
        this.random = random;
        this.time = time;
    }

    /// <summary>Groups started since the last end of spin; their starts are staggered in this order.</summary>
    public int ProgressableDelayIndex { get; set; }

    /// <summary>
    /// Starts, and does not wait for, the flights of one change of an ability's progress: one symbol per point
    /// gained while the current machine has start points for the ability's symbol, then the number at once.
    /// </summary>
    public void ShowForEveryEntity((int Previous, int Current) progress, IProgressAbility ability, IProgressableUIModel model, ISlotEntity entity, Sprite sprite) =>
        Unawaited.Start(() => RunGroup(progress, ability, model, entity, sprite), "the progress flights");

    /// <summary>One flight from <paramref name="start"/> into the widget.</summary>
    public void ShowEntityEffect(IProgressAbility ability, IProgressableUIModel model, Vector3 start, ISlotEntity entity, Sprite sprite)
    {
        actionsController.AwaitActionsCount.Value += 1;
        var view = effectsUIController.EntityEffectObjectFactory.Get(sprite);
        var target = GetWidgetWorldPosition(uiElementsController, model);
        var curves = effectsUIController.EntityEffectCurves;
        var move = new MoveObjectData(view.SceneObject, start, target, curves[random.Range(0, curves.Count)], 100);

        var landing = new SingleAssignmentDisposable();
        landing.Disposable = move.OnEndMove.Subscribe(_ =>
        {
            disposables.Remove(landing);
            view.Hide(true);
            view.FinishParticles();
            if (model.CurrentValue.Value < ability.CurrentProgress.Value)
                model.CurrentValue.Value += 1;
            checkUIModelState(model.CurrentValue.Value >= ability.TargetProgress.Value, model, entity, ability.CurrentLevel.Value - 1);
            actionsController.AwaitActionsCount.Value -= 1;
            Observable.Timer(DestroyAfterLanding, time).Subscribe(view.SceneObject, static (_, flown) => flown.Destroy());
        });
        disposables.Add(landing);
        effectsUIController.AnimateObject(move);
    }

    /// <summary>
    /// The world point of a widget of the bottom panel as the main camera sees it; the origin when the widget
    /// has no rectangle or its line of sight misses it.
    /// </summary>
    public static Vector3 GetWidgetWorldPosition(IUIElementsController uiElementsController, IProgressableUIModel model)
    {
        var canvas = uiElementsController.BottomPanelCanvas;
        var rect = model.Rect;
        var camera = canvas.Scene.MainCamera;
        if (rect == null || camera == null)
            return Vector3.Zero;

        var canvasRect = canvas.RectTransform;
        var onCanvas = CanvasPositionsHelper.GetPositionOnCanvas(canvasRect, rect);
        if (uiElementsController.SafeArea is { } safeArea)
            onCanvas += CanvasPositionsHelper.GetPositionOnCanvas(canvasRect, safeArea);
        var scaler = canvas.GetComponent<CanvasScaler>();
        var screenSize = canvas.Scene.ScreenSize;
        var screen = CanvasPositionsHelper.CanvasPointToScreenPoint(onCanvas, scaler?.ReferenceResolution ?? screenSize, scaler?.MatchWidthOrHeight ?? 0f, screenSize);
        return rect.ScreenPointToWorldPoint(screen, camera, out var world) ? world : Vector3.Zero;
    }

    private async Task RunGroup((int Previous, int Current) progress, IProgressAbility ability, IProgressableUIModel model, ISlotEntity entity, Sprite sprite)
    {
        try
        {
            var settings = effectsUIController.EffectsConfig;
            var order = ProgressableDelayIndex++;
            await TimeSpan.FromMilliseconds(settings.StartFirstEntityEffectDelay + settings.DelayBetweenDifferentEntityEffects * order).On(time);
            for (var i = 0; i < progress.Current - progress.Previous; i++)
            {
                // The machine current now: a group that outlives its machine flies from the new one's cells.
                if (StartPoints(ability.Id) is { Count: > 0 })
                {
                    await TimeSpan.FromMilliseconds(settings.DelayBetweenSameEntityEffects).On(time);

                    // A newer spin may have taken the points meanwhile; the number then shows at once.
                    if (StartPoints(ability.Id) is { } points && points.TryDequeue(out var start))
                    {
                        ShowEntityEffect(ability, model, start, entity, sprite);
                        continue;
                    }
                }

                model.CurrentValue.Value = progress.Current;
                // Judged by the number this group shows, as a landing is: the ability may already be further
                // on (a later change of the same turn) while the bar still shows less than its target.
                checkUIModelState(model.CurrentValue.Value >= ability.TargetProgress.Value, model, entity, ability.CurrentLevel.Value - 1);
            }
        }
        catch (Exception e)
        {
            // Ends this group only; the flights it launched land on their own.
            EngineLog.Exception(e);
        }
    }

    private Queue<Vector3>? StartPoints(int abilityId) =>
        slotMachineUIController.SlotMachineUIModel.Value is { } machine && machine.EntityEffectIndexesPool.TryGetValue(abilityId, out var points)
            ? points
            : null;
}
