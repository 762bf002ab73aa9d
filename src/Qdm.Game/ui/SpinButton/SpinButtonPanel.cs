/*
 * Points its canvas, if it has one, at the scene's main camera on waking and hands out the button
 * view, throwing when none was assigned.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.SpinButton;

/// <summary>The canvas that carries the spin button.</summary>
public sealed class SpinButtonPanel : Component
{
    public SpinButtonView? spinBtn;

    public SpinButtonView SpinBtnView => spinBtn ?? throw new InvalidOperationException("The spin button panel has no spin button.");

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = Scene.MainCamera;
    }
}
