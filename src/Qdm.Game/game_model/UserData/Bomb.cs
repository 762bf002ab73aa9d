namespace Quorvane.QDM.Modules.UserData;

/// <summary>One planted bomb going off: who planted it and which slot it hits.</summary>
public readonly record struct Bomb
{
    public Bomb(string bomberUserId, int effectSlotId)
    {
        BomberUserId = bomberUserId;
        EffectSlotId = effectSlotId;
    }

    public string BomberUserId { get; }

    public int EffectSlotId { get; }
}
