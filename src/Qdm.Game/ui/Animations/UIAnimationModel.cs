using Qdm.Platform.Reactive;

namespace Quorvane.QDM.Modules.UI.Animations;

/// <summary>
/// What binders ask a view's animators to play. The routine variants report their end through
/// <see cref="OnAnimationFinish"/> with the value they were started with.
/// </summary>
public sealed class UIAnimationModel
{
    public OrderedCommand<UIAnimation> PlayAnimationByBool { get; } = new();

    public OrderedCommand<UIAnimation> PlayAnimationByTrigger { get; } = new();

    public OrderedCommand<UIAnimation> PlayAnimationByBoolAsCoroutine { get; } = new();

    public OrderedCommand<UIAnimation> PlayAnimationByTriggerAsCoroutine { get; } = new();

    public OrderedCommand<(UIAnimation Animation, int Value)> PlayAnimationByIntegerAsCoroutine { get; } = new();

    public OrderedCommand<(UIAnimation Animation, int Value)> PlayAnimationByInteger { get; } = new();

    public OrderedCommand<UIAnimation> StopAnimation { get; } = new();

    public OrderedCommand<UIAnimation> OnAnimationFinish { get; } = new();
}
