/*
 * Checks the interface configuration from loading to use. The shipped settings must agree with the
 * names the templates define, an unknown template name must fail while loading, and an absent
 * template must fail only when the controller builds the display. The shipped settings come from
 * the shared fixture, while the failure cases make their own.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.SpinButton;
using Quorvane.QDM.Modules.UI.UIElements;

namespace Qdm.Game.Tests.UI.UIElements;

public sealed class UIElementsConfigTests
{
    [Fact]
    public void TheShippedConfigurationNamesTheTemplatesAndTheAnimatorParametersTheyDefine()
    {
        var config = HudFixture.Config;

        Assert.Equal(TopPanelTemplate.Name, config.TopPanel!.Name);
        Assert.Equal(BottomPanelTemplate.Name, config.BottomPanel!.Name);
        Assert.Equal(SpinButtonPanelTemplate.Name, config.SpinBtnPanel!.Name);
        // The configuration refers to animator parameters by plain text, so renaming one in a
        // template without the other would break the link; these comparisons catch that.
        Assert.Equal(SpinButtonPanelTemplate.PressedBool, config.BtnPressedAnimationName);
        Assert.Equal(ProgressableUITemplate.ChangeValueTrigger, config.ProgressableChangeValueAnimationName);
        Assert.Equal(10, config.RouletteSlotSpritesByLevel.Count);
        Assert.All(new[] { config.ProgBounceTime, config.ProgMoveTime, config.SpinBtnBounceTime, config.SpinBtnMoveTime, config.AbilityDisplayValueChangeDelay }, t => Assert.True(t > 0));
        // The move amplitude has to exceed the bounce amplitude for both the widgets and the spin
        // button.
        Assert.True(config.ProgMoveAmplitude > config.ProgBounceAmplitude && config.SpinBtnMoveAmplitude > config.SpinBtnBounceAmplitude);
    }

    [Fact]
    public void ATemplateNameTheGameDoesNotHaveIsReported()
    {
        var folder = Directory.CreateTempSubdirectory();
        try
        {
            // A temporary folder stands in for the asset folder, so the bad name never touches the
            // shipped configuration; the finally block removes it even if an assertion fails.
            File.WriteAllText(Path.Combine(folder.FullName, "UIElementsConfig.json"), """{ "topPanel": "Header" }""");
            var loader = new Qdm.Platform.Assets.ConfigAssetLoader(folder.FullName, UIElementsTemplates.Converters);

            var error = Assert.Throws<Qdm.Platform.Assets.ConfigAssetException>(() => loader.Load<UIElementsConfig>("UIElementsConfig"));

            Assert.Contains("No TopPanel template named \"Header\"", error.Message);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void AMissingTemplateFailsTheHeadUpDisplayAtItsInstantiation()
    {
        var host = new HeadlessHost();
        // Only the top panel is set, so construction gets past it and stops at the spin button
        // panel.
        var config = new UIElementsConfig { topPanel = TopPanelTemplate.Create() };

        var error = Assert.Throws<InvalidOperationException>(() => new UIElementsController(config, host.Scene));

        Assert.Contains("spin button panel", error.Message);
        // Panels made before the failure are not rolled back: the top panel is still a root of the
        // scene.
        Assert.Single(host.Scene.Roots, root => root.Name == TopPanelTemplate.Name);
    }
}
