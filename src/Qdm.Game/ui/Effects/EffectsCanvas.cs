using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>Marks the canvas effects are drawn on.</summary>
public sealed class EffectsCanvas : Component
{
}
