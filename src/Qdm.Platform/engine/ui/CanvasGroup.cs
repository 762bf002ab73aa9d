namespace Qdm.Platform.Engine.UI;

/// <summary>Alpha, interactivity and hit-testing for a whole subtree of an interface.</summary>
public sealed class CanvasGroup : Component, IAlpha
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => SetDrawing(ref alpha, value);
    }

    /// <summary>When false, widgets below take no input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing below is hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    protected internal override bool WantsFrames => false;
}
