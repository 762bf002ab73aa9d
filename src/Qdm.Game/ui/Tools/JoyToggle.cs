using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>Shows one set of objects while its toggle is on and another while it is off.</summary>
public sealed class JoyToggle : Component
{
    public Toggle? toggle;
    public List<SceneObject> isOnObjects = [];
    public List<SceneObject> isOffObjects = [];

    public void RedrawToggle(bool isOn)
    {
        foreach (var obj in isOnObjects) obj.SetActive(isOn);
        foreach (var obj in isOffObjects) obj.SetActive(!isOn);
    }

    protected override void Start()
    {
        if (IsMissing(toggle)) return;
        RedrawToggle(toggle.IsOn);
        toggle.OnValueChanged.AddListener(RedrawToggle);
    }

    protected override void OnDestroy()
    {
        if (!IsMissing(toggle)) toggle.OnValueChanged.RemoveListener(RedrawToggle);
    }
}
