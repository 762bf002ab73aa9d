/*
 * Holds one symbol's authored values in public fields and shows them through ISlotEntity, with the
 * lists as read-only views. After JSON deserialization, OnDeserialized runs OnValidate, which
 * rewrites the title of each price row from its position.
 */
using System.Text.Json.Serialization;
using Quorvane.QDM.Modules.SlotMachine.Abstract;

namespace Quorvane.QDM.Modules.SlotMachine;

/// <summary>An authored slot entity. Its price rows are relabelled whenever it is validated (after loading).</summary>
public sealed class SlotEntity : ISlotEntity, IJsonOnDeserialized
{
    public int id;
    public bool levelProgressable;
    public bool dependsOnSkinLevel;
    public List<Sprite> sprites = [];
    public List<TargetProgress> targetValue = [];
    public List<TargetLevelValue> unprogressableTargetValue = [];
    public List<UpgradePriceView> upgradePrice = [];
    public int unprogressableLevelLimit;

    public int Id
    {
        get => id;
        set => id = value;
    }

    public IReadOnlyList<Sprite> Sprites => sprites;

    public IReadOnlyList<TargetProgress> ProgressableTargetValue => targetValue;

    public IReadOnlyList<TargetLevelValue> UnprogressableTargetValue => unprogressableTargetValue;

    public int UnprogressableLevelLimit => unprogressableLevelLimit;

    public IReadOnlyList<UpgradePriceView> UpgradePrice => upgradePrice;

    public bool LevelProgressable => levelProgressable;

    public bool DependsOnSkinLevel => dependsOnSkinLevel;

    /// <summary>
    /// Titles depend on position alone, so run this again after adding, removing or reordering
    /// price rows. Without levels, index 10 becomes "Lvl 2 Cnt 2" (10 / 9 + 1 and 10 % 9 + 1).
    /// </summary>
    public void OnValidate()
    {
        for (var i = 0; i < upgradePrice.Count; i++)
            upgradePrice[i].SetIndex(i, levelProgressable);
    }

    void IJsonOnDeserialized.OnDeserialized() => OnValidate();
}
