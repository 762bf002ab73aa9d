/*
 * Builds one scene from code, with Build as the single path through it: main camera first, then
 * the off-screen reels, then the canvas and its widgets, since each step uses what the earlier
 * ones return. No state is kept in static fields that change; the click count, labels and animator
 * live on in the listeners that capture them. After Build returns, motion comes from the attached
 * components, the tweens and the UI events. The private helpers each make one self-contained
 * piece, and Pulse keeps itself going through tween callbacks.
 */
using System.Globalization;
using System.Numerics;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Engine.Demo;

/// <summary>
/// The engine's show-case scene, shown by the desktop host until the game scene exists and drawn by the
/// frame-time bench: every symbol and overlay, a camera canvas with a button, a toggle, a text input and rich
/// text, a reel strip drawn by a second camera into a render texture, a moving panel, tweens, an animated
/// panel and particle bursts.
/// </summary>
public static class EngineDemo
{
    public const string SceneName = "EngineDemo";

    /// <summary>
    /// Set on the reel symbols and used as the only bit of the reel camera's mask, so both must
    /// change together. The main camera's mask covers this layer too; only distance keeps the reels
    /// out of its view.
    /// </summary>
    private const int ReelLayer = 8;

    public static readonly string[] Symbols = ["Attack", "Shield", "Bomb", "Roulette", "Everything", "Animal", "Fruits", "Death"];

    public static readonly string[] Overlays = ["Damaged", "ShieldOverlay", "Locked", "BombPlanted"];

    public static void Register(Scene scene) => scene.RegisterScene(SceneName, Build);

    public static void Build(Scene scene)
    {
        var art = ArtLibrary.Default;
        // A half height of 3.6 shows 7.2 world units, so a 720 pixel high screen has 100 pixels
        // per unit.
        var camera = Camera.CreateMain(scene, 3.6f, Color.FromBytes(28, 22, 54));

        var reels = BuildReels(scene, art);

        var canvas = Widgets.Canvas(scene, "Canvas", camera);
        var root = canvas.Transform;
        Widgets.Label(root, "Title", "QDM <color=#FFD54F>engine</color> demo", new Vector2(0, 318), new Vector2(900, 64), 44);

        var symbols = Widgets.Panel(root, "Symbols", new Vector2(-330, 60), new Vector2(560, 400), art.Get("Panel"));
        Widgets.Label(symbols.Transform, "Caption", "Symbols", new Vector2(0, 168), new Vector2(500, 40), 26, color: Color.FromBytes(200, 205, 255));
        for (var i = 0; i < Symbols.Length; i++)
        {
            // Four columns, then a new row: i = 5 is column 1, row 1, at x = -195 + 130 = -65 and
            // y = 80 - 160 = -80.
            var position = new Vector2(-195 + (i % 4) * 130, 80 - (i / 4) * 160);
            var cell = Widgets.Panel(symbols.Transform, Symbols[i], position, new Vector2(112, 112), art.Get(Symbols[i]));
            Widgets.Label(cell.Transform, "Name", Symbols[i], new Vector2(0, -70), new Vector2(130, 26), 18);
        }
        var overlays = Widgets.Panel(root, "Overlays", new Vector2(-330, -245), new Vector2(560, 170), art.Get("Panel"));
        for (var i = 0; i < Overlays.Length; i++)
        {
            var position = new Vector2(-195 + i * 130, 8);
            var cell = Widgets.Panel(overlays.Transform, Overlays[i], position, new Vector2(96, 96), art.Get("Fruits"));
            // A child of the cell, so it is drawn after the cell's own sprite and covers it.
            Widgets.Panel(cell.Transform, "Overlay", Vector2.Zero, new Vector2(96, 96), art.Get(Overlays[i]));
            Widgets.Label(overlays.Transform, Overlays[i] + " name", Overlays[i], position + new Vector2(0, -60), new Vector2(130, 24), 16);
        }

        var controls = Widgets.Panel(root, "Controls", new Vector2(330, 120), new Vector2(520, 300), art.Get("Panel"));
        var clicks = Widgets.Label(controls.Transform, "Clicks", "Clicks: 0", new Vector2(130, 90), new Vector2(240, 40), 26, TextAlignment.MiddleLeft);
        var spin = Widgets.Button(controls.Transform, "Spin", "SPIN", new Vector2(-120, 90), new Vector2(200, 80), art.Get("ButtonGreen"));
        // On a 1280 by 720 screen this gives (640 + 150, 360 + 150), so world (1.5, 1.5); the z of
        // 10 cancels the camera's -10. It is worked out once, from the screen size at build time.
        var burst = Sparks(scene, art, camera.ScreenToWorldPoint(new Vector3(790, 510, 10)));
        var count = 0;
        spin.OnClick.AddListener(() =>
        {
            count++;
            burst.Emit(40);
            clicks.Text = "Clicks: <color=#FFD54F>" + count.ToString(CultureInfo.InvariantCulture) + "</color>";
            // Shrinks at once, so that the tween back to full size has a distance to cover on
            // every click.
            spin.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
            spin.Transform.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBack);
        });
        var sound = Widgets.Toggle(controls.Transform, "Sound", "Sound", new Vector2(-70, 0), true, art.Get("ToggleBox"), art.Get("Checkmark"));
        var name = Widgets.TextInput(controls.Transform, "Name", "Your name", new Vector2(0, -85), new Vector2(440, 60), art.Get("Field"));
        var greeting = Widgets.Label(root, "Greeting", "Type a name and press Enter", new Vector2(330, -52), new Vector2(520, 36), 22);
        name.OnEndEdit.AddListener(n => greeting.Text = n.Length == 0 ? "Type a name and press Enter" : "Hello, <color=#7CFC00>" + n + "</color>!");
        var note = Widgets.Panel(controls.Transform, "Note", new Vector2(150, 0), new Vector2(56, 56), art.Get("Coin"));
        // The toggle starts on and the controller's "On" parameter starts true; keep the two
        // equal, as the listener below only passes on changes.
        var animator = note.SceneObject.AddComponent<Animator>(a => a.Controller = NoteController());
        sound.OnValueChanged.AddListener(on =>
        {
            greeting.Text = on ? "Sound on" : "Sound off";
            animator.SetBool("On", on);
        });

        // The same 400 by 130 as the reel texture, which keeps the picture's proportions.
        var strip = Widgets.Rect(root, "Reel window", new Vector2(330, -200), new Vector2(400, 130));
        strip.SceneObject.AddComponent<RawImage>(r => r.Texture = reels);
        // Reaches 5 units past the window on each side and lies over it as a child, faint enough
        // to see through.
        Widgets.Panel(strip, "Frame", Vector2.Zero, new Vector2(410, 140), art.Get("PanelLight"), Color.White.WithAlpha(0.25f)).RaycastTarget = false;

        var mover = Widgets.Panel(root, "Moving panel", new Vector2(0, -330), new Vector2(220, 44), art.Get("ButtonBlue"));
        Widgets.Label(mover.Transform, "Label", "moving panel", Vector2.Zero, new Vector2(220, 44), 20);
        mover.SceneObject.AddComponent<Sway>(s =>
        {
            // Sway halves this, so the panel moves 260 to each side of its start, 520 from end to
            // end.
            s.Amplitude = 520;
            s.Period = 4;
        });

        var coin = scene.CreateObject("Coin");
        coin.Transform.Position = new Vector3(5.6f, 3.0f, 0);
        // The low point of Pulse, which returns to 0.7 on each round; another value here would
        // show only until the first round ends.
        coin.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        coin.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Get("Coin");
            r.SortingOrder = 10;
        });
        coin.AddComponent<Spin>(s => s.DegreesPerSecond = 90);
        Pulse(coin.Transform);

        // FrameRateText looks for the label on its own object, so it must be added to the label's
        // object. The text stays empty until the first half second has been counted.
        Widgets.Label(root, "Frame rate", "", new Vector2(-520, -340), new Vector2(200, 30), 18, TextAlignment.MiddleLeft, Color.FromBytes(124, 252, 0))
            .SceneObject.AddComponent<FrameRateText>();
    }

    // Symbols far from the main view, seen by a second camera that draws them into a texture.
    private static RenderTexture BuildReels(Scene scene, ArtLibrary art)
    {
        var target = new RenderTexture("Reel strip", 400, 130);
        // Far to the right of the main camera, which sits at x = 0 and sees only a few units to
        // each side.
        var origin = new Vector3(100, 0, 0);
        var cam = scene.CreateObject("Reel Camera");
        cam.Transform.Position = origin + new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c =>
        {
            c.TargetTexture = target;
            // 130 pixels over 1.3 units is 100 pixels per unit, so the view is 4 units wide, from
            // x = 98 to 102.
            c.OrthographicSize = 0.65f;
            c.CullingMask = 1 << ReelLayer;
            c.BackgroundColor = Color.FromBytes(250, 246, 232);
            // Below the main camera's default of 0, so the strip is drawn before the canvas that
            // shows it.
            c.Depth = -1;
        });
        for (var column = 0; column < 3; column++)
        {
            var reel = scene.CreateObject("Reel " + column);
            reel.Transform.Position = origin + new Vector3(-1.1f + column * 1.1f, 0, 0);
            reel.AddComponent<ReelScroll>(r => r.Speed = 2.2f + column * 0.7f);
            for (var i = 0; i < 4; i++)
            {
                var symbol = scene.CreateObject("Symbol " + i, reel.Transform);
                symbol.Layer = ReelLayer;
                // The spacing must equal ReelScroll's ItemHeight, 1.05 by default. A symbol below
                // -1.575 moves up by 4 * 1.05 = 4.2, and both ends of that jump lie outside the
                // view's 0.65 above and below the centre.
                symbol.Transform.LocalPosition = new Vector3(0, i * 1.05f, 0);
                // Steps of three mix the order and the column shifts it: column 0 takes 0, 3, 6
                // and 1 (9 % 8), column 2 takes 2, 5, 0 and 3.
                symbol.AddComponent<SpriteRenderer>(r => r.Sprite = art.Get(Symbols[(i * 3 + column) % Symbols.Length]));
            }
        }
        return target;
    }

    // A coin fountain that also bursts on each spin click.
    private static ParticleSystem Sparks(Scene scene, ArtLibrary art, Vector3 at)
    {
        var obj = scene.CreateObject("Sparks");
        // Drops the depth of the given point, which puts the particles on the plane of the other
        // world sprites.
        obj.Transform.Position = at with { Z = 0 };
        return obj.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = art.Get("Coin");
            p.SortingOrder = 20;
            p.StartLifetime = new FloatRange(0.8f, 1.4f);
            p.StartSpeed = new FloatRange(2f, 4f);
            p.StartSize = new FloatRange(0.12f, 0.22f);
            p.GravityModifier = 0.6f;
            // The steady trickle; the 40 of each click come on top through Emit.
            p.RateOverTime = 6;
            p.ShapeRadius = 0.2f;
            p.Seed = 7;
        });
    }

    // Pulses while the sound is on, fades while it is off.
    private static AnimatorController NoteController()
    {
        // Grows for 0.4 seconds and shrinks for 0.4, ending at the scale it began with so the loop
        // has no jump. The constant alpha track brings back full opacity after Muted has left it
        // at 0.3.
        var pulse = new AnimationClip("Pulse", [
            new ScaleTrack("", Vector3.One, new Vector3(1.2f, 1.2f, 1), 0, 0.4f, Ease.InOutSine),
            new ScaleTrack("", new Vector3(1.2f, 1.2f, 1), Vector3.One, 0.4f, 0.4f, Ease.InOutSine),
            new AlphaTrack("", 1, 1, 0, 0),
        ], loop: true);
        var muted = new AnimationClip("Muted", [
            new ScaleTrack("", Vector3.One, new Vector3(0.8f, 0.8f, 1), 0, 0.3f),
            new AlphaTrack("", 1, 0.3f, 0, 0.3f),
        ]);
        // Transitions find states and the parameter by these strings, and Build's SetBool uses
        // "On" as well, so rename them together.
        return new AnimatorController(
            [AnimatorParameter.Bool("On", true)],
            [new AnimatorState("Pulse", pulse), new AnimatorState("Muted", muted)],
            [new AnimatorTransition("Pulse", "Muted", AnimatorCondition.IfNot("On")), new AnimatorTransition("Muted", "Pulse", AnimatorCondition.If("On"))]);
    }

    /// <summary>
    /// Grows to 0.85, shrinks to 0.7, then calls itself from the second tween's completion, one
    /// round in 1.2 seconds. The target may be destroyed between tweens, so each step checks it
    /// first, and that check is what ends the cycle.
    /// </summary>
    private static void Pulse(Transform target)
    {
        if (!target.IsAlive) return;
        target.TweenScale(new Vector3(0.85f, 0.85f, 1), 0.6f).SetEase(Ease.InOutSine).OnComplete(() =>
        {
            if (!target.IsAlive) return;
            target.TweenScale(new Vector3(0.7f, 0.7f, 1), 0.6f).SetEase(Ease.InOutSine).OnComplete(() => Pulse(target));
        });
    }
}
