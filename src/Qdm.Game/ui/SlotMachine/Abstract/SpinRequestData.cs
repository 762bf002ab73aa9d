/*
 * Carries a spin's sprites, keeping the caller's list rather than a copy.
 */
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

public sealed record SpinRequestData(List<Sprite> slots);
