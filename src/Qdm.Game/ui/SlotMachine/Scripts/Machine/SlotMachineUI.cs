/*
 * Drives one machine's view from its model's streams. Init builds the button panel, binds each
 * reel cell to a slot state, fills the reels and then subscribes; spinning, fading and table
 * lookup rely on the settings it stores. A result list arrives through DisplaySpin, is split per
 * reel by the slot table and starts the reels in turn. Two subscription groups share the work: one
 * for display, one for removal, so that a view can stop following its model while its removal
 * timer still runs.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Random;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Energy;
using Quorvane.QDM.Modules.UI.Writers;
using R3;
using Vaz;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// One slot machine on screen: its reels under their windows, an overlay per reel cell, the slot buttons,
/// the spin-energy block, the counter of the spin's coins, and the moves that bring it in and take it away.
/// It follows its model until the model removes it.
/// </summary>
public sealed class SlotMachineUI : Component, IDisposable
{
    /// <summary>Items laid out on every reel when the view is built.</summary>
    public const int StartItemsAmount = 10;

    private const float SpinCoinsCountSeconds = 0.3f;
    /// <summary>
    /// The wait between the model's fade-out signal and the start of the bounce.
    /// </summary>
    private static readonly TimeSpan FadeOutDelay = TimeSpan.FromSeconds(0.5);
    /// <summary>
    /// Counted from the start of the bounce, not from the end of the moves, so the object goes 1.5
    /// seconds after the signal. BounceTime plus MoveFadeOutTime has to fit in this second or the
    /// drop is cut short.
    /// </summary>
    private static readonly TimeSpan FadeOutToDestroy = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Matched by index with the spinners and the table rows. Init and SpinReels read an entry for
    /// each spinner without a bounds check, so there must be at least spinnersAmount of them.
    /// </summary>
    public List<SlotMask> slotMasks = [];
    public List<SceneObject> objectsToHide = [];
    public EnergyUI? energyUI;
    public RichTextWriterUI? spinCoins;
    public List<Spinner> spinners = [];

    /// <summary>Where the reels draw their filler and blur from; the controller passes its own.</summary>
    public IRandomSource random = new SeededRandomSource(0);

    private SlotMachineConfig? smConfig;
    private SlotMachinesConfig? config;
    private SlotMachineUIModel? uiModel;
    private CompositeDisposable mainLifeTime = new();
    /// <summary>
    /// Holds the removal subscriptions and their timers; kept apart from mainLifeTime because a
    /// deferred destroy clears that group and must still reach its own timer.
    /// </summary>
    private CompositeDisposable destroyLifeTime = new();
    private SlotViewsPanel? slotViewsPanel;

    public SlotMachineUIModel? Model => uiModel;

    public SlotViewsPanel? SlotViewsPanel => slotViewsPanel;

    /// <summary>
    /// Must run before Spin, FadeIn, FadeOut or GetTableBySlotsAmount, which read the configuration
    /// stored here. Throws when the look has no entityView.
    /// </summary>
    public void Init(SlotMachineUIModel model, SlotMachineConfig smConfig, SlotMachinesConfig config, Transform parent, UIAnimationConfig animationConfig)
    {
        this.smConfig = smConfig;
        this.config = config;
        uiModel = model;
        mainLifeTime = new CompositeDisposable();
        destroyLifeTime = new CompositeDisposable();

        if (smConfig.slotViewsPanel is { } panelTemplate)
        {
            // The panel goes under the given parent, not under this machine, so destroying the
            // machine does not take it along; RemoveDependencies does that.
            slotViewsPanel = Scene.Instantiate(panelTemplate, parent);
            slotViewsPanel.Initialize(model, smConfig);
        }

        var table = GetTableBySlotsAmount(smConfig.slotsAmount);
        for (var r = 0; r < slotMasks.Count && r < table.Count; r++)
        {
            var cells = slotMasks[r].slotViews;
            var row = table[r].indexes;
            for (var c = 0; c < cells.Count && c < row.Count; c++)
            {
                // An opponent's record may hold fewer slots than the table names; those cells stay bare.
                var slot = row[c];
                if (slot < 0 || slot >= model.SlotViewStates.Count) continue;
                cells[c].Initialize(model.SlotViewStates[slot], animationConfig);
            }
        }

        energyUI?.Initialize(model.EnergyUIModel);

        var entityView = smConfig.entityView ?? throw new InvalidOperationException("The machine configuration has no reel item template.");
        // Reels advance on the loop's fixed frames, whereas the delays and removal timers below
        // use the loop's ordinary time.
        var fixedSteps = new FrameSource(Scene.Loop.FixedFrames, () => Scene.Loop.FixedDeltaTime);
        spinners = [];
        for (var r = 0; r < smConfig.spinnersAmount; r++)
        {
            var spinner = new Spinner(
                new EntitiesGenerator(new EntityFactory(entityView), smConfig.spinnerConfig, random),
                new LinerSpinner(smConfig.spinnerConfig, model.EndSpin, fixedSteps, random));
            spinners.Add(spinner);
            // Zero speed, zero turns and no results: this only lays out the StartItemsAmount items
            // drawn from the valid sprites.
            spinner.SetStartSprites(new SpinnerData(0, 0, slotMasks[r].Transform, [], model.ValidSprites, StartItemsAmount, false));
        }

        // Subscribed after the reels exist, so a value delivered during subscription already finds
        // them in place.
        model.SpinCoinsValue.Subscribe(ShowSpinCoins).AddTo(mainLifeTime);
        model.IsVisible.Subscribe(SetVisible).AddTo(mainLifeTime);
        model.DisplaySpin.Subscribe(Spin).AddTo(mainLifeTime);

        var time = Scene.Loop.Time;
        model.Destroy.Subscribe(_ =>
        {
            RemoveDependencies();
            Scene.Destroy(SceneObject);
        }).AddTo(destroyLifeTime);
        // Both timers join destroyLifeTime, so disposing the view cancels whichever is still
        // pending.
        model.FadeOutDestroy.Subscribe(_ => Observable.Timer(FadeOutDelay, time).Subscribe(_ =>
        {
            FadeOut();
            Observable.Timer(FadeOutToDestroy, time).Subscribe(_ =>
            {
                RemoveDependencies();
                Scene.Destroy(SceneObject);
            }).AddTo(destroyLifeTime);
        }).AddTo(destroyLifeTime)).AddTo(destroyLifeTime);
        model.DeferredDestroy.Subscribe(_ =>
        {
            RemoveDependencies();
            // The view stops following its model at once and lingers only to be seen leaving.
            mainLifeTime.Clear();
            Observable.Timer(TimeSpan.FromSeconds(smConfig.deferredDestroyDelay), time)
                .Subscribe(_ => Scene.Destroy(SceneObject)).AddTo(destroyLifeTime);
        }).AddTo(destroyLifeTime);

        model.FadeIn.Subscribe(_ => FadeIn()).AddTo(mainLifeTime);
    }

    public void SetVisible(bool visible)
    {
        foreach (var obj in objectsToHide) obj.SetActive(visible);
    }

    /// <summary>Starts the reels one after another on the result, one entry per slot index.</summary>
    public void Spin(List<EntityData> result) => Unawaited.Start(() => SpinReels(result), "the spin of " + Name);

    /// <summary>
    /// Later reels start later and turn longer. With startTurnsAmount 3 and
    /// additionalTurnsBySpinner 2, three reels get 3, 5 and 7 turns, and the third starts two
    /// delays after the first.
    /// </summary>
    private async Task SpinReels(List<EntityData> result)
    {
        var settings = smConfig ?? throw new InvalidOperationException(Name + " is not initialised.");
        var spinner = settings.spinnerConfig;
        var table = GetTableBySlotsAmount(settings.slotsAmount);
        var sprites = uiModel!.ValidSprites;
        var time = Scene.Loop.Time;
        for (var r = 0; r < spinners.Count; r++)
        {
            var data = new SpinnerData(
                spinner.spinSpeed,
                spinner.startTurnsAmount + r * spinner.additionalTurnsBySpinner,
                slotMasks[r].Transform,
                ResultsOfReel(result, r < table.Count ? table[r].indexes : [], settings.maxVerticalSlotsAmount),
                sprites,
                spinner.entitiesAmount,
                r + 1 == slotMasks.Count || r + 1 == spinners.Count);
            if (r > 0) await TimeSpan.FromMilliseconds(spinner.delayToNextSpinnerInMS).On(time);
            // The view may have been destroyed during the delay; the remaining reels are then left
            // unstarted.
            if (!IsAlive) return;
            spinners[r].Spin(data);
        }
    }

    /// <summary>The machine bounces up, then drops away.</summary>
    public void FadeOut()
    {
        var settings = config!;
        // The drop is measured when the bounce completes, from the raised position: from 0 with
        // BounceAmplitude 0.5 and MoveAmplitude 10, it goes to 0.5 and then to -9.5.
        Transform.TweenMoveY(Transform.Position.Y + settings.BounceAmplitude, settings.BounceTime)
            .OnComplete(() => Transform.TweenMoveY(Transform.Position.Y - settings.MoveAmplitude, settings.MoveFadeOutTime));
    }

    /// <summary>The machine drops in from above, 1 below where it was, and bounces back up.</summary>
    public void FadeIn()
    {
        var settings = config!;
        var p = Transform.Position;
        Transform.Position = p with { Y = p.Y + settings.MoveAmplitude };
        // From 0 with MoveAmplitude 10 and BounceAmplitude 0.5, the machine jumps to 10, drops to
        // -1 and settles at -0.5; it ends at its starting height only when BounceAmplitude is 1.
        Transform.TweenMoveY(Transform.Position.Y - settings.MoveAmplitude - 1.0f, settings.MoveFadeInTime)
            .OnComplete(() => Transform.TweenMoveY(Transform.Position.Y + settings.BounceAmplitude, settings.BounceTime));
    }

    /// <summary>
    /// Counts 4 and 7 have their own tables because their last slot, index 3 or 6, covers cells in
    /// two reels.
    /// </summary>
    public List<Indexes> GetTableBySlotsAmount(int slotsAmount)
    {
        var settings = smConfig ?? throw new InvalidOperationException(Name + " is not initialised.");
        return slotsAmount switch
        {
            4 => settings.resultToSlotsMapTableFor4,
            7 => settings.resultToSlotsMapTableFor7,
            _ => settings.resultToSlotsMapTable,
        };
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>
    /// Both groups exist from construction, so this also works on a view that was never
    /// initialised.
    /// </summary>
    public void Dispose()
    {
        destroyLifeTime.Dispose();
        mainLifeTime.Dispose();
    }

    // A cell whose slot index the result does not reach is skipped, so the reel's later results move down.
    private static List<EntityData> ResultsOfReel(List<EntityData> result, List<int> row, int cells)
    {
        var shown = new List<EntityData>(cells);
        for (var c = 0; c < cells && c < row.Count; c++)
        {
            var slot = row[c];
            // Row 1, 3, 7 with four results yields the entries for slots 1 and 3 only.
            if (slot >= 0 && slot < result.Count) shown.Add(result[slot]);
        }
        return shown;
    }

    private void ShowSpinCoins(int value)
    {
        if (IsMissing(spinCoins)) return;
        var writer = spinCoins!;
        if (value <= 0)
        {
            writer.SceneObject.SetActive(false);
            return;
        }
        // Counts up from 0 for each new value, not from the number shown before.
        Scene.Tweens.Value(0, value, SpinCoinsCountSeconds, step => writer.SetValue(step.ToString(CultureInfo.InvariantCulture)));
        if (!writer.SceneObject.ActiveSelf) writer.SceneObject.SetActive(true);
    }

    private void RemoveDependencies()
    {
        // These pieces need their own removal; each is checked first, since a machine may lack it
        // or have lost it already.
        if (!IsMissing(slotViewsPanel)) Scene.Destroy(slotViewsPanel.SceneObject);
        if (uiModel?.EntityEffectPositions is { } positions && !IsMissing(positions)) Scene.Destroy(positions.SceneObject);
        if (GetComponent<AnimationView>() is { } animation) Scene.Destroy(animation);
    }
}
