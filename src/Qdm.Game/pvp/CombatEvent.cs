using TWL.Modules.RemoteData.RemoteDataAbstracts;
using TWL.Modules.RemoteData.SharedMessages.MessageData;

namespace Quorvane.QDM.Modules.PVP;

/// <summary>One thing a player did to another, sent through the receiver's inbox.</summary>
[Serializable]
public sealed class CombatEvent : AbstractSharedMessage
{
    public CombatType CombatType;

    /// <summary>The user id of the player who acted.</summary>
    public string? ActorId;

    /// <summary>The user id of the player it concerns; empty for a raid on the generated bot.</summary>
    public string? ReceiverId;

    /// <summary>The slot index acted on; 0 for a planted bomb and a registration.</summary>
    public int AffectSlotId;

    public int EffectValue;

    public bool ActionSuccess;

    /// <summary>The acting device's local time; read back as the reader's local time.</summary>
    public DateTime TimeStamp;

    public CombatEvent()
    {
    }

    public CombatEvent(CombatType combatType, string actorId, string receiverId, int affectSlotId, int effectValue, bool actionSuccess, DateTime timeStamp)
    {
        CombatType = combatType;
        ActorId = actorId;
        ReceiverId = receiverId;
        AffectSlotId = affectSlotId;
        EffectValue = effectValue;
        ActionSuccess = actionSuccess;
        TimeStamp = timeStamp;
    }

    /// <summary>
    /// Why an event read from an inbox cannot be acted on by a machine of <paramref name="slotCount"/> slots;
    /// null when it can. Events are written by other players' clients: the kind must be one the game knows, the
    /// ids must name single players (they become paths of later reads and writes), and the slot must be one of
    /// the machine's. The receiver still marks such an event processed, so it is not read again.
    /// </summary>
    public string? Validate(int slotCount)
    {
        if (!Enum.IsDefined(CombatType))
            return "unknown CombatType " + (int)CombatType;
        if (!RemoteKeys.IsSingleKey(ActorId))
            return "ActorId is not a user id";
        if (!RemoteKeys.IsSingleKey(ReceiverId))
            return "ReceiverId is not a user id";
        if (AffectSlotId < 0 || AffectSlotId >= slotCount)
            return "AffectSlotId " + AffectSlotId + " is not one of the " + slotCount + " slots";
        return null;
    }
}
