/*
 * Checks the window configuration and the templates it refers to. The shipped asset is loaded and
 * its names and text patterns compared with the code, while small JSON files written to a
 * temporary folder show that bad names stop the load. The privacy page is computed from the host
 * alone, without an asset, and the last test spawns the listed templates to see that they run
 * without warnings.
 */
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Windows;

namespace Qdm.Game.Tests.UI.Windows;

public sealed class WindowConfigTests
{
    [Fact]
    public void TheShippedAsset_NamesEveryTemplate_AndPatternsThatOccurInTheirTexts()
    {
        IWindowConfig config = new WindowConfigAssets().LoadWindowConfig();

        Assert.Equal(InformationWindowTemplate.Name, config.InformationWindow.Name);
        Assert.Equal(MenuItemTemplate.Name, config.MenuItem.Name);
        Assert.True(config.MaxCombatLogItemsInPanel >= 1);
        Assert.NotNull(config.InviteCombatLogIcon);
        // The pattern is searched for as an exact, case-sensitive substring, so rewording a
        // message in the asset without keeping its pattern fails here.
        foreach (var text in new[] { config.BombCombatLogMessage, config.SuccessAttackCombatLogMessage, config.ShildedAttackCombatLogMessage, config.EnemyBombExplodedMessage, config.InviteCombatLogMessage })
            Assert.Contains(config.EnemyNamePattern, text, StringComparison.Ordinal);
        Assert.Contains(config.TimePattern, config.TimeCombatLogMessage, StringComparison.Ordinal);
        Assert.Contains(config.OldPricePattern, config.UpgradeEntityBody, StringComparison.Ordinal);
        Assert.Contains(config.NewPricePattern, config.UpgradeEntityBody, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://example.invalid", "https://example.invalid/policy")]
    [InlineData("https://example.invalid/", "https://example.invalid/policy")]
    public void ThePrivacyPage_IsTheHostWithThePolicyPath(string host, string page)
    {
        // A host with or without a closing slash must give one slash before the path, never two or
        // none.
        Assert.Equal(page, new WindowConfig { PrivacyPolicyHost = host }.PrivacyPolicyPage.AbsoluteUri);
    }

    /// <summary>
    /// The rows are a template name that does not exist, an existing one of the wrong kind for the
    /// information window, and an unknown sprite.
    /// </summary>
    [Theory]
    [InlineData("""{ "InformationWindow": "NoSuchWindow" }""")]
    [InlineData("""{ "InformationWindow": "LoginScreen" }""")]
    [InlineData("""{ "BombCombatLogIcon": "NoSuchSprite" }""")]
    public void AnAssetNamingAMissingOrWrongTemplateOrSprite_IsRefused(string json)
    {
        var folder = Directory.CreateTempSubdirectory("qdm-windows-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "WindowConfig.json"), json);
            Assert.Throws<ConfigAssetException>(() => new WindowConfigAssets(folder.FullName).LoadWindowConfig());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void EveryWindowTemplate_Builds()
    {
        var host = new HeadlessHost();
        foreach (var name in WindowTemplates.Names) host.Spawn(WindowTemplates.Named(name));
        // A second of frames runs before the log is read, so warnings from the windows' first
        // updates count as well as those from building them.
        host.Advance(TimeSpan.FromSeconds(1));

        Assert.DoesNotContain(((Qdm.Platform.Logging.RecordingLog)host.Log).Entries, e => e.Level >= Qdm.Platform.Logging.LogLevel.Warning);
    }
}
