namespace Qdm.Platform.Engine.UI;

/// <summary>Toggles of which at most one is on; unless switching off is allowed, clicking the one on keeps it on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray()) t.SetOn(false, notify: true, fromGroup: true);
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void TurnedOn(Toggle toggle)
    {
        foreach (var other in toggles.ToArray())
            if (other != toggle && other.IsOn) other.SetOn(false, notify: true, fromGroup: true);
    }

    protected internal override bool WantsFrames => false;
}
