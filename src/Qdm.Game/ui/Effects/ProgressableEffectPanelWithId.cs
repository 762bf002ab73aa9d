using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>The upgrade panel of one ability.</summary>
public sealed class ProgressableEffectPanelWithId
{
    public int id;

    public Template<ProgressableEffectPanelView>? panel;
}
