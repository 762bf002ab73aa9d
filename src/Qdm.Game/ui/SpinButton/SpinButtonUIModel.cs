using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.SpinButton;

/// <summary>The spin button, shared by every binder that blocks, unblocks or watches it.</summary>
public sealed class SpinButtonUIModel
{
    /// <summary>The button was pressed while active.</summary>
    public OrderedCommand OnButtonDown { get; } = new();

    /// <summary>The button was released, whatever its state.</summary>
    public OrderedCommand OnButtonUp { get; } = new();

    public ReactiveProperty<bool> IsActive { get; } = new(true);

    /// <summary>True while autospin runs.</summary>
    public ReactiveProperty<bool> IsUnlimSpin { get; } = new(false);

    public OrderedCommand FadeOut { get; } = new();

    public OrderedCommand FadeIn { get; } = new();
}
