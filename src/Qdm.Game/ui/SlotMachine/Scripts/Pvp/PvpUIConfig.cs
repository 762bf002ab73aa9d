using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// The PvP screen's configuration asset: its templates (by template name), the opponent's default picture
/// and the raid texts.
/// </summary>
public sealed class PvpUIConfig
{
    public const string DefaultAssetName = "PvpUIConfig";

    public Template<PvpPanel>? pvpPanel;
    public Template<PlayerItemView>? playerItemView;
    public Sprite? pvpEnemyProviderDefaultSprite;
    public string bombResultText = "";
    public string attackSuccessText = "";
    public string attackShieldedText = "";
    public string namePattern = "";
    public string coinsPattern = "";
    public string attackForbiddenText = "";
    public string attackAvailableText = "";
    public Template? damageEnemySlotEffects;

    public Template<PvpPanel>? PvpPanel => pvpPanel;

    public Template<PlayerItemView>? PlayerItemView => playerItemView;

    public Sprite? PVPEnemyProviderDefaultSprite => pvpEnemyProviderDefaultSprite;

    public string BombResultText => bombResultText;

    public string AttackSuccessText => attackSuccessText;

    public string AttackShieldedText => attackShieldedText;

    public string NamePattern => namePattern;

    /// <summary>The placeholder in a result text that the won cash replaces.</summary>
    public string CoinsPattern => coinsPattern;

    public string AttackForbiddenText => attackForbiddenText;

    public string AttackAvailableText => attackAvailableText;

    public Template? DamageEnemySlotEffects => damageEnemySlotEffects;
}
