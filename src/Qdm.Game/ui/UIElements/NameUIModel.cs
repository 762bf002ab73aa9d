using R3;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>The player's name label on the top panel, shown on the shield screen.</summary>
public sealed class NameUIModel
{
    public ReactiveProperty<string> Name { get; } = new("");

    public ReactiveProperty<bool> IsVisible { get; } = new(false);
}
