/*
 * Instantiates rows in the scene their parent belongs to; a row comes back unbound, so the caller
 * still has to pass it a model through Initialize.
 */
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>Makes list entries from one template, under their list's container.</summary>
public sealed class PlayerItemViewFactory : IPlayerItemViewFactory
{
    private readonly Template<PlayerItemView> playerItemViewPrefab;

    public PlayerItemViewFactory(Template<PlayerItemView> playerItemViewPrefab)
    {
        this.playerItemViewPrefab = playerItemViewPrefab;
    }

    public PlayerItemView GetPlayerItemView(Transform parent) => parent.Scene.Instantiate(playerItemViewPrefab, parent);
}
