namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>
/// The content of a typed information window: which typed view shows it, and what it fills in. Absent parts
/// leave the view's own as they were; the action runs when the window's button is clicked.
/// </summary>
public readonly record struct WindowData(
    InfoMessageType Type,
    Sprite? Icon = null,
    string? Header = null,
    IReadOnlyList<string>? Body = null,
    Action? btnClickAction = null);
