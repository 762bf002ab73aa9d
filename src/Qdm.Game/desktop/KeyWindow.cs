using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>
/// One window as the keys see it: whether it is up, its place in the drawing order, what Escape does
/// (nothing for the windows the player must answer) and the button Enter presses.
/// </summary>
public sealed record KeyWindow(string Name, int Order, Func<bool> IsOpen, Action? Close, Func<Button?> DefaultButton);
