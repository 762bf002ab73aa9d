/*
 * Binds an energy model to the texts, bar and panels assigned to the fields beforehand. Initialize
 * subscribes to the model's reactive properties, which pass on their current value at once, so the
 * view is filled straight away and then follows each change. The subscriptions share one lifetime
 * that is released when the component is destroyed. Parts left null are skipped.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.Writers;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.Energy;

/// <summary>Spins left, the maximum, cached spins, a bar and the countdown to the next regenerated spin.</summary>
public sealed class EnergyUI : Component
{
    public RichTextWriterUI? currentValue;
    public RichTextWriterUI? maxValue;
    public RichTextWriterUI? additionalValue;
    public RichTextWriterUI? spinRegenCount;
    public RichTextWriterUI? spinRegenTimeLeft;
    public SpriteProgressBarUI? pb;
    public SceneObject? spinCachePanel;
    public SceneObject? spinRegenPanel;

    private readonly LifeTime lifeTime = new();

    /// <summary>
    /// Meant for one call per view: a second call would add its subscriptions beside the first
    /// ones, and both models would write to the same parts.
    /// </summary>
    public void Initialize(EnergyUIModel model)
    {
        model.CurrentValue.Subscribe(value =>
        {
            Write(currentValue, value);
            UpdateBar(model);
        }).AddTo(lifeTime);
        model.MaxValue.Subscribe(value =>
        {
            Write(maxValue, value);
            UpdateBar(model);
        }).AddTo(lifeTime);
        model.AdditionalValue.Subscribe(value => Write(additionalValue, value)).AddTo(lifeTime);
        model.IsActive.Subscribe(active => SceneObject.SetActive(active)).AddTo(lifeTime);
        model.IsRegenActive.Subscribe(regenerating =>
        {
            spinRegenPanel?.SetActive(regenerating);
            spinCachePanel?.SetActive(!regenerating);
        }).AddTo(lifeTime);
        // Minutes and Seconds are the separate parts of the time, each padded to two digits: 75
        // seconds reads 01:15.
        model.SpinRegenTime.Subscribe(left =>
            spinRegenTimeLeft?.SetValue(string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", left.Minutes, left.Seconds))).AddTo(lifeTime);
        model.SpinRegenValue.Subscribe(value => Write(spinRegenCount, value)).AddTo(lifeTime);
    }

    protected override void OnDestroy() => lifeTime.Release();

    private static void Write(RichTextWriterUI? writer, int value) => writer?.SetValue(value.ToString(CultureInfo.InvariantCulture));

    private void UpdateBar(EnergyUIModel model)
    {
        var max = model.MaxValue.Value;
        // No maximum yet: the bar stays as it was. Spins above the maximum draw a longer bar.
        if (max == 0 || IsMissing(pb)) return;
        // The cast to float comes before the division, since whole-number division would give 0
        // below the maximum. The percentage is cut, not rounded: 1 of 3 gives 33, and 30 of 20
        // gives 150.
        pb.SetValue((int)((float)model.CurrentValue.Value / max * 100f));
    }
}
