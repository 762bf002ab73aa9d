namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The player's choice in the login window.</summary>
public enum LoginType
{
    None = 0,
    Anonymous = 100,
    Facebook = 200,
}
