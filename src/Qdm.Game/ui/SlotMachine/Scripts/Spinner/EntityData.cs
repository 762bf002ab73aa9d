using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// What one reel cell shows: the symbol's sprite and, for a landed bomb, whether the bomber's picture shows
/// over it once the reels stop.
/// </summary>
public readonly record struct EntityData(Sprite Sprite, bool ShowAvatar, Sprite? Avatar);
