/*
 * Lets list code obtain rows without knowing their template.
 */
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

public interface IPlayerItemViewFactory
{
    PlayerItemView GetPlayerItemView(Transform parent);
}
