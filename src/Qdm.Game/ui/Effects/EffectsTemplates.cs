/*
 * Builds in code the object trees that the effects configuration refers to by name.
 * EffectsConfigAssets hands Create to its converter, which turns a name in the asset into one of
 * these templates; EffectsUIController then instantiates the canvas, the camera and the level
 * bursts in the scene. Where a view component points at renderers or particles, it is added last,
 * because they must exist before its fields can be set. Every sorting order is SortingOrder or an
 * offset from it, so that constant moves the whole set together.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>The effects' templates by the names the effects configuration gives them.</summary>
public static class EffectsTemplates
{
    /// <summary>
    /// These strings are matched exactly against the names written in the asset, so renaming one
    /// here without changing the asset makes Create return null for it.
    /// </summary>
    public const string EffectsCanvasName = "EffectsCanvas";
    public const string Effect3dCameraName = "Effect3dCamera";
    public const string EntityEffectName = "EntityEffect";
    public const string ProgressableEffectPanelName = "ProgressableEffectPanel";
    public const string RaiseSlotsEffectName = "RaiseSlotsEffect";
    public const string ChangeSkinEffectName = "ChangeSkinEffect";

    /// <summary>Effects sort above the machine and its overlays.</summary>
    public const int SortingOrder = 40;

    // Where the machine rests, so the level effects burst around it.
    private static readonly Vector3 MachineCenter = new(0, 0.55f, 0);

    /// <summary>The template of that name, made afresh; null for a name that is none of them.</summary>
    public static Template? Create(string name) => name switch
    {
        EffectsCanvasName => EffectsCanvas(),
        Effect3dCameraName => Effect3dCamera(),
        EntityEffectName => EntityEffect(),
        ProgressableEffectPanelName => ProgressableEffectPanel(),
        RaiseSlotsEffectName => Burst(RaiseSlotsEffectName, "Spark", Color.FromBytes(255, 213, 79), 70, 2.6f),
        ChangeSkinEffectName => Burst(ChangeSkinEffectName, "Particle", Color.FromBytes(124, 252, 160), 160, 3.2f),
        _ => null,
    };

    /// <summary>
    /// EffectsUIController points this canvas at the scene's main camera right after instantiating
    /// it, if the scene has one.
    /// </summary>
    public static Template<EffectsCanvas> EffectsCanvas() => Template<EffectsCanvas>.UI(EffectsCanvasName, root =>
    {
        TemplateCanvas.OnCamera(root, SortingOrder, 4);
        return root.AddComponent<EffectsCanvas>();
    });

    /// <summary>A camera for effects of their own layer: it draws nothing of the main view and clears nothing.</summary>
    public static Template<Camera> Effect3dCamera() => new(Effect3dCameraName, root =>
    {
        root.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = root.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 5;
            c.CullingMask = 0;
            c.ClearFlags = CameraClear.Nothing;
            c.Depth = 2;
        });
        // It sees what the main camera sees, in any window.
        root.AddComponent<ScreenFit>();
        return camera;
    });

    /// <summary>A flying symbol with its shadow, and sparks that burst where it lands.</summary>
    public static Template<EntityEffectView> EntityEffect() => new(EntityEffectName, root =>
    {
        var scene = root.Scene;
        // Symbol and shadow hang under one body so the view can hide both through a single object,
        // while the finish particles, a sibling of the body, stay visible.
        var body = scene.CreateObject("Body", root.Transform);
        var shadow = scene.CreateObject("Shadow", body.Transform).AddComponent<SpriteRenderer>(r =>
        {
            r.Size = new Vector2(0.9f);
            r.Color = Color.Black.WithAlpha(0.35f);
            r.SortingOrder = SortingOrder;
        });
        // The shadow sits slightly right of and below the symbol and sorts one step under it, so
        // only its offset edge shows.
        shadow.Transform.LocalPosition = new Vector3(0.08f, -0.1f, 0);
        var symbol = scene.CreateObject("Symbol", body.Transform).AddComponent<SpriteRenderer>(r =>
        {
            r.Size = new Vector2(0.9f);
            r.SortingOrder = SortingOrder + 1;
        });

        var finish = scene.CreateObject("FinishParticles", root.Transform);
        // Switched off before the particle system is added, so the landing sparks do not start
        // while the symbol is still flying.
        finish.SetActive(false);
        finish.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Default.Get("Spark");
            p.Loop = false;
            p.Duration = 0.5f;
            p.RateOverTime = 0;
            // With a zero rate, the 24 sparks of this single burst are all that one play emits.
            p.Bursts = [new ParticleBurst(0, 24)];
            p.StartLifetime = new FloatRange(0.3f, 0.6f);
            p.StartSpeed = new FloatRange(2f, 4f);
            p.StartSize = new FloatRange(0.1f, 0.22f);
            p.StartColor = Color.FromBytes(255, 213, 79);
            p.ShapeRadius = 0.2f;
            p.SortingOrder = SortingOrder + 2;
            p.Seed = 5;
        });
        var particles = finish.AddComponent<SetActiveOnEvent>(s => s.timeToDestroy = 1000);
        return root.AddComponent<EntityEffectView>(v =>
        {
            v.spriteRenderer = symbol;
            v.shadowSpriteRenderer = shadow;
            v.finishParticles = particles;
            v.objectsToHide = body;
        });
    });

    /// <summary>A card showing an ability's picture before the upgrade and, once turned, after it.</summary>
    public static Template<ProgressableEffectPanelView> ProgressableEffectPanel() => new(ProgressableEffectPanelName, root =>
    {
        var scene = root.Scene;
        var art = ArtLibrary.Default;
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Get("PanelLight");
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(2.6f, 3.0f);
            r.SortingOrder = SortingOrder + 5;
        });
        // Both pictures sort one step above the card, which is at SortingOrder + 5, and below the
        // caption at + 7.
        SpriteRenderer Picture(string name) => scene.CreateObject(name, root.Transform).AddComponent<SpriteRenderer>(r =>
        {
            r.Size = new Vector2(1.9f);
            r.SortingOrder = SortingOrder + 6;
        });
        var old = Picture("Old");
        var fresh = Picture("New");
        // Both pictures lie in the same place at the same order, so nothing here settles which one
        // is seen; the view receives them in separate lists to tell them apart.
        old.Transform.LocalPosition = fresh.Transform.LocalPosition = new Vector3(0, 0.25f, 0);

        // A picture 1.9 high centred at 0.25 reaches down to -0.7 and the card, 3.0 high, to -1.5,
        // so a caption at -1.1 falls midway in the strip left free.
        var texts = WorldTexts.Create(root.Transform, "Texts", new Vector3(0, -1.1f, -0.02f), new Vector2(240, 50), SortingOrder + 7);
        Widgets.Label(texts, "Caption", "UPGRADE!", Vector2.Zero, new Vector2(240, 50), 34, color: Color.FromBytes(146, 32, 24));
        return root.AddComponent<ProgressableEffectPanelView>(v =>
        {
            v.oldSprites = [old];
            v.newSprites = [fresh];
        });
    });

    // A burst of particles around the machine, played by the effects binder.
    private static Template<Effect> Burst(string name, string sprite, Color color, int count, float radius) => new(name, root =>
    {
        root.Transform.LocalPosition = MachineCenter;
        var ps = root.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Default.Get(sprite);
            p.PlayOnAwake = false;
            p.Loop = false;
            p.Duration = 1f;
            p.RateOverTime = 0;
            // The second burst, 0.35 seconds later, is half the first by integer division: a count
            // of 70 gives 70 + 35 = 105 particles, and 160 gives 160 + 80 = 240. It has to fall
            // within the one-second Duration, as the system does not loop.
            p.Bursts = [new ParticleBurst(0, count), new ParticleBurst(0.35f, count / 2)];
            p.StartLifetime = new FloatRange(0.6f, 1.2f);
            p.StartSpeed = new FloatRange(1f, 3.5f);
            p.StartSize = new FloatRange(0.12f, 0.3f);
            p.StartColor = color;
            p.Shape = ParticleShape.Circle;
            p.ShapeRadius = radius;
            p.GravityModifier = 0.3f;
            p.SortingOrder = SortingOrder;
            // A fixed seed keeps the random picks from the ranges above repeatable.
            p.Seed = 11;
        });
        return root.AddComponent<Effect>(e => e.ps = ps);
    });
}
