namespace Quorvane.QDM.Modules.UI.Animations;

/// <summary>The animations binders ask views to play; the animation configuration maps each to its animator names.</summary>
public enum UIAnimation
{
    Idle = 0,
    Spin = 1,
    CommonStart = 2,
    RaiseSlotsAmountStart = 3,
    ChangeSkinStart = 4,
    AddCoins = 5,
    RaiseSlotAmountFinish = 6,
    ChangeSkinFinish = 7,
    PvpDoBomb = 8,
    PvpBombEmergence = 9,
    PvpPreloaderFadeOut = 10,
    OpenMainMenu = 11,
    CloseMainMenu = 12,
    DamageEnemySlotAnimation = 13,
    SetShieldAnimation = 14,
    Crying = 15,
    Pain = 16,
}
