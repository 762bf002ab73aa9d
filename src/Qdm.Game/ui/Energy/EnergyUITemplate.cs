/*
 * Assembles the energy view in code: bar sprites, a world-space canvas with the texts over them,
 * and last the EnergyUI component that receives references to the parts. Create wraps Build in a
 * template, and Build can also put the view on an object that exists already. Sorting orders stack
 * background, fill and texts, and small z offsets follow the same order. The view shows its start
 * values until EnergyUI.Initialize binds it to a model.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.Writers;

namespace Quorvane.QDM.Modules.UI.Energy;

/// <summary>
/// Builds the energy view in the world, about 3.2 by 1.2 units around its origin: a bar, spins of the maximum
/// above it, and below it either the cached spins or the next regeneration with its countdown.
/// </summary>
public static class EnergyUITemplate
{
    public const float BarWidth = 3f;

    // Texts are laid out in canvas units, a hundred to the world unit.
    private const float CanvasScale = 0.01f;

    public static Template<EnergyUI> Create(string name = "EnergyUI") => new(name, Build);

    /// <summary>Builds the view on <paramref name="root"/>, a world object (for a machine view's own template).</summary>
    public static EnergyUI Build(SceneObject root)
    {
        var art = ArtLibrary.Default;
        var scene = root.Scene;

        var back = scene.CreateObject("BarBack", root.Transform).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Get("BarBack");
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(BarWidth + 0.2f, 0.36f);
        });
        var fillSprite = art.Get("BarFill");
        // The same picture with its pivot at the middle of the left edge, so that a change of
        // width moves only the right end. It is a new sprite, which leaves the one from the art
        // library as it was.
        var leftPivoted = new Sprite(fillSprite.Name, fillSprite.Texture, fillSprite.Region, new Vector2(0, 0.5f), fillSprite.PixelsPerUnit, fillSprite.Border);
        var fill = scene.CreateObject("Bar", root.Transform);
        // With the pivot on the left edge, starting at -1.5 makes the full bar of 3 units run from
        // -1.5 to 1.5, centred on the root.
        fill.Transform.LocalPosition = new Vector3(-BarWidth / 2, 0, -0.01f);
        fill.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = leftPivoted;
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(BarWidth, 0.26f);
            r.SortingOrder = back.SortingOrder + 1;
        });
        var bar = fill.AddComponent<SpriteProgressBarUI>();

        var canvasObject = scene.CreateUIObject("Texts", root.Transform);
        // At 0.01 the canvas of 320 by 120 covers 3.2 by 1.2 world units, and a text at y 42 sits
        // 0.42 above the bar's middle.
        canvasObject.Transform.LocalScale = new Vector3(CanvasScale);
        canvasObject.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        canvasObject.RectTransform.SizeDelta = new Vector2(320, 120);
        canvasObject.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.SortingOrder = back.SortingOrder + 2;
        });
        var texts = canvasObject.Transform;
        // Taking the position as the label's centre, this right-aligned text ends at -52 + 40 =
        // -12 and the left-aligned maximum starts at 52 - 40 = 12, so both numbers grow away from
        // the slash as they get longer.
        var current = Writer(texts, "CurrentValue", new Vector2(-52, 42), TextAlignment.MiddleRight);
        Widgets.Label(texts, "Slash", "/", new Vector2(0, 42), new Vector2(20, 36), 28);
        var max = Writer(texts, "MaxValue", new Vector2(52, 42), TextAlignment.MiddleLeft);

        // This panel and the regeneration panel lie in the same place. Both are on until
        // EnergyUI.Initialize, where the first value of IsRegenActive switches one of them off.
        var cachePanel = Widgets.Rect(texts, "SpinCachePanel", new Vector2(0, -42), new Vector2(320, 36));
        Widgets.Label(cachePanel, "Caption", "EXTRA", new Vector2(-50, 0), new Vector2(100, 36), 22, TextAlignment.MiddleRight);
        var additional = Writer(cachePanel, "AdditionalValue", new Vector2(48, 0), TextAlignment.MiddleLeft);

        var regenPanel = Widgets.Rect(texts, "SpinRegenPanel", new Vector2(0, -42), new Vector2(320, 36));
        Widgets.Label(regenPanel, "Plus", "+", new Vector2(-100, 0), new Vector2(20, 36), 24);
        var regenCount = Writer(regenPanel, "SpinRegenCount", new Vector2(-48, 0), TextAlignment.MiddleLeft);
        Widgets.Label(regenPanel, "In", "in", new Vector2(-5, 0), new Vector2(40, 36), 22);
        var regenTime = Writer(regenPanel, "SpinRegenTimeLeft", new Vector2(60, 0), TextAlignment.MiddleLeft);

        return root.AddComponent<EnergyUI>(e =>
        {
            e.currentValue = current;
            e.maxValue = max;
            e.additionalValue = additional;
            e.spinRegenCount = regenCount;
            e.spinRegenTimeLeft = regenTime;
            e.pb = bar;
            e.spinCachePanel = cachePanel.SceneObject;
            e.spinRegenPanel = regenPanel.SceneObject;
        });
    }

    /// <summary>
    /// Puts the writer on the label's own object and binds it to that label, so EnergyUI sets
    /// numbers without touching the layout.
    /// </summary>
    private static RichTextWriterUI Writer(Transform parent, string name, Vector2 position, TextAlignment alignment)
    {
        var label = Widgets.Label(parent, name, "0", position, new Vector2(80, 36), 28, alignment);
        return label.SceneObject.AddComponent<RichTextWriterUI>(w => w.text = label);
    }
}
