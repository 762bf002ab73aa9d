using Qdm.Platform.Engine.UI;
using R3;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>
/// One window as the keys see it: whether it is up, its place in the drawing order, what Escape does
/// (nothing for the windows the player must answer) and the button Enter presses. <see cref="IsOpen"/> is
/// asked again only when the scene's objects changed (made, destroyed, set active or inactive) or
/// <see cref="Changed"/> told of a change of what else it reads (a model's flag).
/// </summary>
public sealed record KeyWindow(string Name, int Order, Func<bool> IsOpen, Action? Close, Func<Button?> DefaultButton, Observable<Unit>? Changed = null);
