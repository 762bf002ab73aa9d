namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>How a combo pop-up praises a combo, by its length.</summary>
public enum ComboQuality
{
    Good = 0,
    Great = 1,
    Excellent = 2,
    SuperExcellent = 3,
}
