using Quorvane.QDM.Modules.SlotMachine;

namespace Quorvane.QDM.Modules.SlotMachine.Abstract;

/// <summary>The authored description of one reel symbol and of the ability it fills.</summary>
public interface ISlotEntity
{
    /// <summary>The symbol's <c>EntityType</c> number, also its ability's id.</summary>
    int Id { get; set; }

    /// <summary>One per machine level or per ability level; a single one for an entity with neither.</summary>
    IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>For a level-progressable entity, the row at index L - 1 is level L.</summary>
    IReadOnlyList<TargetProgress> ProgressableTargetValue { get; }

    /// <summary>For an entity without levels, its target by machine level and slot count.</summary>
    IReadOnlyList<TargetLevelValue> UnprogressableTargetValue { get; }

    /// <summary>For an entity without levels on a level-1 machine, the slots not Locked needed to use it.</summary>
    int UnprogressableLevelLimit { get; }

    IReadOnlyList<UpgradePriceView> UpgradePrice { get; }

    bool LevelProgressable { get; }

    bool DependsOnSkinLevel { get; }
}
