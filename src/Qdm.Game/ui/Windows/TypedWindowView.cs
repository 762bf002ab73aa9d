namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>A typed view with the message kind it shows.</summary>
public sealed class TypedWindowView
{
    public InfoMessageType Type;

    public WindowView? View;
}
