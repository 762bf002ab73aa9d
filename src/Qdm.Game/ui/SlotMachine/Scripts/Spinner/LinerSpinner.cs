using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Random;
using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// Scrolls a reel's items down on every physics step, wrapping those that leave at the bottom back to the
/// top. A turn is one wrap of the item that shows the first result; the reel loses a fraction of its speed
/// at each turn and, once its turns are made, slows into place as that item nears the zero line.
/// </summary>
public sealed class LinerSpinner : IEntitiesSpinner, IDisposable
{
    private readonly SpinnerConfig spinnerConfig;
    private readonly OrderedCommand endSpin;
    private readonly FrameSource fixedSteps;
    private readonly IRandomSource random;
    private readonly CompositeDisposable disposable = new();
    private EntityView? highItem;
    private EntityView? targetItem;
    private float curSpeed;
    private float initSpeed;

    /// <param name="fixedSteps">The engine's physics steps with their duration.</param>
    public LinerSpinner(SpinnerConfig spinnerConfig, OrderedCommand endSpin, FrameSource fixedSteps, IRandomSource random)
    {
        this.spinnerConfig = spinnerConfig;
        this.endSpin = endSpin;
        this.fixedSteps = fixedSteps;
        this.random = random;
    }

    public void Dispose() => disposable.Dispose();

    public void Spin(SpinnerData data, List<EntityView> items)
    {
        curSpeed = data.Speed;
        initSpeed = data.Speed;
        // A reel with no items has nothing to land: it stops at its first step.
        targetItem = items.Count > 0 ? items[0] : null;
        highItem = items.Count > 0 ? items[^1] : null;
        var spin = data;
        fixedSteps.EveryFrame().Subscribe(_ => Step(ref spin, items, fixedSteps.DeltaTime)).AddTo(disposable);
    }

    private void Step(ref SpinnerData spin, List<EntityView> items, float dt)
    {
        if (curSpeed < spinnerConfig.speedToStop || targetItem == null)
        {
            if (spin.LastSpinner)
            {
                foreach (var item in items) item.ShowAnimation();
                endSpin.Execute();
            }
            disposable.Clear();
            return;
        }

        var target = targetItem;
        if (spin.Turns <= 0)
        {
            var distance = target.Transform.LocalPosition.Length();
            if (distance < spinnerConfig.stopDistance) curSpeed = distance / spinnerConfig.stopDistance * initSpeed;
            if (target.Transform.LocalPosition.Y < 0)
            {
                curSpeed = 0;
                target.Transform.LocalPosition = Vector3.Zero;
            }
        }

        var fall = curSpeed * dt;
        foreach (var item in items)
        {
            var p = item.Transform.LocalPosition;
            item.Transform.LocalPosition = new Vector3(0, p.Y - fall, 0);
        }

        var blurs = spinnerConfig.blurEntities;
        foreach (var item in items)
        {
            if (item.Transform.LocalPosition.Y >= -spinnerConfig.distanceToMoveTop) continue;
            if (item == target)
            {
                spin.Turns--;
                curSpeed -= spinnerConfig.slowSpeedByTurn * curSpeed;
                initSpeed -= spinnerConfig.slowSpeedByTurn * initSpeed;
            }
            item.Transform.LocalPosition = new Vector3(0, highItem!.Transform.LocalPosition.Y + spinnerConfig.entityHeight, 0);
            highItem = item;
            item.SetBlurActive(spin.Turns > 0);
            if (blurs.Count > 0) item.SetBlurImage(blurs[random.Range(0, blurs.Count)]);
        }
    }
}
