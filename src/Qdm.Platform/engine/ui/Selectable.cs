using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// Base of widgets the player operates: an interactable flag (also off inside a non-interactable canvas
/// group), and a tint of its target graphic for the normal, pressed and disabled looks.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the widget's state.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyTint();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        ApplyTint();
    }

    protected internal override bool WantsFrames => false;

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
