namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The game's telemetry, sent to both analytics services.</summary>
public interface IAnalyticsController
{
    void Initialize();

    /// <summary>Sends a design event; with <paramref name="count"/> its per-device report counter goes along.</summary>
    void PushDesignEvent(string identifier, bool count);

    void PushBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType);

    void PushUserProfile(string name, string userId, string facebookId, int slotMachineLevel, int slotsCount, int crownCount, int spinCount, string lastSessionTime);
}
