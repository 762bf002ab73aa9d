namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>The look a progressable widget shows.</summary>
public enum ProgressableUIState
{
    None = 0,
    Accumulation = 1,
    Full = 2,
    UpgradeLocked = 3,
    MaxUpgradeLevel = 4,
}
