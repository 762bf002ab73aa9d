using Qdm.Platform.Reactive;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>One entry of a players list; its view reads it once.</summary>
public sealed class PlayerItemUIModel
{
    public string Name { get; set; } = "";

    public Sprite? Sprite { get; set; }

    public OrderedCommand OnBtnClick { get; } = new();
}
