/*
 * Compares two scene renderers attached to one scene, one that replays unchanged draw calls and
 * one that walks everything, by logging each call they make. A test builds a scene, applies
 * changes one at a time and calls StepAndCompare, which draws a frame through both and demands
 * equal logs. The tests cover canvases, masks, failing graphics, world sprites sorted by depth,
 * and more moving sprites than the scene keeps a list of. Changes build on each other within a
 * test, so their order matters. Counters on the replaying renderer show, in one test, that it
 * really did replay.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Demo;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Tests.Engine.Drawing;

/// <summary>
/// The scene renderer replays last frame's draw calls for everything that did not change. Beside it, a
/// renderer that walks every graphic every frame: both must hand the backend the same calls, with the same
/// values, in the same order, frame after frame, whatever changed in between.
/// </summary>
public sealed class RetainedDrawingTests
{
    /// <summary>
    /// One host drives both renderers, so they see the same scene at the same moment of each step.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly CallLog retained = new();
    private readonly CallLog walked = new();
    /// <summary>
    /// Kept in a field for its counters; the walking renderer is only ever judged by its log.
    /// </summary>
    private readonly SceneRenderer keeping;

    public RetainedDrawingTests()
    {
        // Alone in reading the scene's change log, so it replays whenever it can.
        host.Drawing.Detach();
        // Both renderers attach to the scene when constructed, so a single host.Step fills both
        // logs.
        keeping = new SceneRenderer(host.Scene, retained);
        // Switched off from replaying, this renderer draws afresh each frame and serves as the
        // reference.
        _ = new SceneRenderer(host.Scene, walked) { KeepsFrames = false };
    }

    /// <summary>
    /// Advances one frame and requires identical logs. Values are compared exactly, without
    /// tolerance, so a replayed position that is off by rounding fails as well.
    /// </summary>
    private void StepAndCompare(string what)
    {
        host.Step();
        // Two logs that never received a frame would be equal; this makes sure that one was drawn.
        Assert.True(walked.Frame.Count > 0, what);
        Assert.True(walked.Frame.SequenceEqual(retained.Frame), what + ": " + FirstDifference());
    }

    /// <summary>
    /// Names the first call that differs. If one log is just the beginning of the other, no pair
    /// differs and the two lengths are reported instead.
    /// </summary>
    private string FirstDifference()
    {
        var n = Math.Min(walked.Frame.Count, retained.Frame.Count);
        for (var i = 0; i < n; i++)
            if (walked.Frame[i] != retained.Frame[i]) return $"call {i}: walked {walked.Frame[i]}, replayed {retained.Frame[i]}";
        return $"walked {walked.Frame.Count} calls, replayed {retained.Frame.Count}";
    }

    /// <summary>
    /// Applies a long script of changes to the full demo scene, where texts, images, particles and
    /// world sprites are drawn side by side.
    /// </summary>
    [Fact]
    public void TheEngineDemo_DrawsAsAWalk_ThroughAScriptOfChanges()
    {
        var scene = host.Scene;
        EngineDemo.Build(scene);
        var art = ArtLibrary.Default;
        var root = scene.Find("Canvas")!.Transform;
        var symbols = root.Find("Symbols")!;
        var attack = symbols.Find("Attack")!.SceneObject.GetComponent<Image>()!;
        var caption = symbols.Find("Caption")!.SceneObject.GetComponent<TextLabel>()!;
        var clicks = root.Find("Controls/Clicks")!.SceneObject.GetComponent<TextLabel>()!;
        var controls = root.Find("Controls")!;
        var coin = scene.Find("Coin")!.GetComponent<SpriteRenderer>()!;
        var sparks = scene.FindObjectOfType<ParticleSystem>()!;
        // Filled in by script entries and read by later ones when they run. Moving "the group
        // faded" before "a group added" would therefore dereference null.
        CanvasGroup? group = null;
        SceneObject? added = null;

        var script = new (string What, Action Change)[]
        {
            ("nothing changed", () => { }),
            ("nothing changed again", () => { }),
            ("a parent moved", () => symbols.LocalPosition += new Vector3(12, -7, 0)),
            ("a child recoloured", () => attack.Color = Color.FromHex("#FF8000")),
            ("a state tint", () => attack.StateTint = new Color(0.5f, 0.5f, 0.5f)),
            ("a sprite changed", () => attack.Sprite = art.Get("Bomb")),
            ("sliced, then filled", () =>
            {
                // Changes type and fill in one step, so two changes to one graphic must end in a
                // single correct redraw.
                attack.Type = ImageType.Filled;
                attack.FillAmount = 0.4f;
            }),
            ("a text changed to more runs", () => clicks.Text = "Clicks: <color=#FFD54F>12</color> and\nmore"),
            ("a text changed back to one run", () => clicks.Text = "Clicks: 3"),
            ("a text's size", () => caption.FontSize = 40),
            ("faded out whole", () => attack.Alpha = 0f),
            ("faded in", () => attack.Alpha = 0.5f),
            ("siblings reordered", () => symbols.Find("Shield")!.SetAsFirstSibling()),
            ("a group added", () => group = controls.SceneObject.AddComponent<CanvasGroup>()),
            ("the group faded", () => group!.Alpha = 0.3f),
            ("the group faded out", () => group!.Alpha = 0f),
            ("the group back", () => group!.Alpha = 1f),
            ("disabled", () => attack.Enabled = false),
            ("enabled again", () => attack.Enabled = true),
            ("deactivated", () => controls.SceneObject.SetActive(false)),
            ("activated again", () => controls.SceneObject.SetActive(true)),
            ("an object added", () => added = Widgets.Panel(symbols, "Added", new Vector2(0, -150), new Vector2(50, 50), art.Get("Coin")).SceneObject),
            ("the added one moved", () => added!.RectTransform.AnchoredPosition = new Vector2(40, -140)),
            ("the added one destroyed", () => scene.Destroy(added)),
            ("sparks emitted", () => sparks.Emit(40)),
            ("sparks fewer", () => host.Advance(TimeSpan.FromSeconds(0.4))),
            ("sparks more", () => sparks.Emit(60)),
            ("a world sprite recoloured", () => coin.Color = new Color(1, 0.5f, 0.5f)),
            ("a world sprite flipped", () => coin.FlipX = true),
            ("the screen resized", () => scene.ScreenSize = new Vector2(1024, 768)),
            ("nothing changed at the new size", () => { }),
            ("a parent resized", () => controls.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400, 260)),
        };
        // Draws the starting state before the script, so that the first entries have a frame to
        // replay.
        StepAndCompare("first frame");
        foreach (var (what, change) in script)
        {
            change();
            StepAndCompare(what);
            // Two frames with nothing new in between: the next replays what this one drew.
            StepAndCompare(what + ", a frame later");
        }
    }

    [Fact]
    public void AnUnchangedFrame_ReplaysEveryCall_AndAChangeDrawsOnlyWhatItTouched()
    {
        // The canvas holds three drawn pieces: the window, First and the label. The counts below
        // are measured against these.
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        var window = Widgets.Panel(canvas.Transform, "Window", Vector2.Zero, new Vector2(300, 300), color: Color.White);
        var first = Widgets.Panel(window.Transform, "First", new Vector2(-50, 0), new Vector2(40, 40), color: Color.White);
        var label = Widgets.Label(window.Transform, "Label", "1500", new Vector2(0, 100), new Vector2(200, 40));
        StepAndCompare("first frame");
        // There is no earlier frame to replay, so the first has to be drawn in full.
        Assert.True(keeping.DrewAll);

        StepAndCompare("idle");
        Assert.False(keeping.DrewAll);
        // Equal logs alone would not show that anything was replayed; zero pieces drawn anew does.
        Assert.Equal(0, keeping.PiecesDrawnAnew);

        label.Text = "1600";
        StepAndCompare("text");
        // Only the label is drawn again; the window and First are replayed around it.
        Assert.Equal(1, keeping.PiecesDrawnAnew);

        // Setting what a graphic already has changes nothing.
        label.Text = "1600";
        first.Color = Color.White;
        StepAndCompare("same values");
        Assert.Equal(0, keeping.PiecesDrawnAnew);

        window.RectTransform.AnchoredPosition = new Vector2(10, 10);
        StepAndCompare("window moved");
        // First and the label are placed relative to the window, so moving it redraws all three.
        Assert.Equal(3, keeping.PiecesDrawnAnew);
    }

    [Fact]
    public void AGraphicThatFails_IsLoggedEveryFrameItFails_AsAWalkWouldLogIt()
    {
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        Widgets.Panel(canvas.Transform, "Before", new Vector2(-100, 0), new Vector2(40, 40), color: Color.White);
        // Created between Before and After, so it is drawn between them: one panel is already
        // drawn when it throws and one is still to come.
        var failing = canvas.SceneObject.Scene.CreateUIObject("Failing", canvas.Transform).AddComponent<Failing>();
        Widgets.Panel(canvas.Transform, "After", new Vector2(100, 0), new Vector2(40, 40), color: Color.White);
        StepAndCompare("first frame");
        StepAndCompare("idle");
        // Shows that the graphic draws without errors at first, so the later count starts from
        // zero.
        Assert.Equal(0, Failures());

        failing.Fails = true;
        for (var i = 1; i <= 3; i++)
        {
            // Compares the logs while drawing fails too: the calls made before the exception must
            // match, and so must the way the frame is closed after it.
            StepAndCompare("failing, frame " + i);
            // Both renderers, each frame; the rest of the canvas is not drawn.
            Assert.Equal(2 * i, Failures());
            // The middle of the screen is at x = 640. After starts at 640 + 100 - 20 = 720, and
            // Before at 520, so a rectangle beyond 700 can only be After.
            Assert.DoesNotContain(retained.Frame, c => c.Kind == "Rectangle" && c.Quad.BottomLeft.X > 700);
        }
        failing.Fails = false;
        StepAndCompare("mended");
        StepAndCompare("mended, a frame later");
        // Still the six entries from three failing frames in two renderers; the mended frames
        // added none.
        Assert.Equal(6, Failures());
        // Before, the mended graphic and After are all drawn again.
        Assert.Equal(3, retained.Frame.Count(c => c.Kind == "Rectangle"));
    }

    /// <summary>
    /// Counts by message text over the whole life of the host, for both renderers together, so the
    /// numbers only grow within a test.
    /// </summary>
    private int Failures() => ((Qdm.Platform.Logging.RecordingLog)host.Log).Entries.Count(e => e.Message.Contains("Drawing Canvas", StringComparison.Ordinal));

    /// <summary>A graphic that draws a square, and throws when told to, after drawing.</summary>
    private sealed class Failing : Graphic
    {
        private bool fails;

        public bool Fails
        {
            get => fails;
            // Goes through SetDrawing rather than a plain assignment, so that the change is
            // reported and the replaying renderer draws this graphic again.
            set => SetDrawing(ref fails, value);
        }

        /// <summary>
        /// Lets the renderer keep this graphic's calls; the test is about a kept graphic that
        /// starts to fail.
        /// </summary>
        internal override bool Retained => true;

        protected internal override void Render(in DrawContext context)
        {
            // Draws before it may throw, so a failing frame contains this rectangle and both
            // renderers must record it.
            context.Renderer.DrawRectangle(context.QuadOf(Transform, RectTransform.Rect), Color.White);
            if (fails) throw new InvalidOperationException("broken");
        }
    }

    /// <summary>
    /// Moves the mask, then its content, then hides the mask's own graphic. The clip must follow
    /// the first change and stay put for the other two.
    /// </summary>
    [Fact]
    public void AMaskThatMoves_ClipsWhereItIsNow()
    {
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        var view = Widgets.Panel(canvas.Transform, "View", Vector2.Zero, new Vector2(200, 100), color: Color.White);
        view.SceneObject.AddComponent<Mask>();
        // The content is larger than the 200 by 100 view on all sides, so it depends on the clip
        // wherever it is scrolled.
        var content = Widgets.Panel(view.Transform, "Content", Vector2.Zero, new Vector2(400, 400), color: Color.White);
        StepAndCompare("first frame");

        view.RectTransform.AnchoredPosition = new Vector2(50, 0);
        StepAndCompare("mask moved");
        content.RectTransform.AnchoredPosition = new Vector2(0, 80);
        StepAndCompare("content scrolled");
        view.SceneObject.GetComponent<Mask>()!.ShowMaskGraphic = false;
        StepAndCompare("mask graphic hidden");
        // The view is centred at (640, 360): half its width to the left and the move of 50 give x
        // = 590, half its height up gives y = 310. A stale clip would still start at 540.
        Assert.Single(retained.Frame, c => c.Kind == "PushClip" && c.Rect == new Rect(640 - 100 + 50, 360 - 50, 200, 100));
    }

    // A move marks the renderers on the object as they are then: one alone, a second added, the first destroyed.
    [Fact]
    public void RenderersAddedAndDestroyedOnAnObjectThatMoves_DrawWhereItWent()
    {
        var camera = host.Scene.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>(c => c.OrthographicSize = 5);
        var symbol = host.Scene.CreateObject("Symbol");
        // Adds another renderer to the same object, each with a sprite of its own name, so the log
        // tells which of them was drawn.
        SpriteRenderer Look(string name) => symbol.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(name, new Texture2D(name, 8, 8)));
        var first = Look("first");
        StepAndCompare("one renderer");
        // Each entry starts from what the one before left. Moves alternate with changes to the set
        // of renderers, so a move has to reach exactly those present at that time.
        var script = new (string What, Action Change)[]
        {
            ("moved with one", () => symbol.Transform.LocalPosition = new Vector3(1, 0, 0)),
            ("a second added", () => Look("second")),
            ("moved with two", () => symbol.Transform.LocalPosition = new Vector3(2, 0, 0)),
            ("the first destroyed", () => host.Scene.Destroy(first)),
            ("moved with the second alone", () => symbol.Transform.LocalPosition = new Vector3(3, 0, 0)),
            ("the second destroyed and a third added", () =>
            {
                host.Scene.Destroy(symbol.GetComponent<SpriteRenderer>()!);
                // Carries out the destruction now instead of waiting for the step, so the third
                // renderer is added once the second is gone.
                host.Scene.FlushDestroyed();
                Look("third");
            }),
            ("moved with the third", () => symbol.Transform.LocalPosition = new Vector3(4, 1, 0)),
        };
        foreach (var (what, change) in script)
        {
            change();
            StepAndCompare(what);
        }
        // The comparison would also hold if both renderers had lost the sprite, so this confirms
        // that the last one is still drawn.
        Assert.Contains(retained.Frame, c => c.Kind == "Sprite" && c.What is Sprite { Name: "third" });
    }

    /// <summary>
    /// Moves, hides and shows world sprites and canvases in many combinations. The kept order must
    /// each time equal the order a full sort would give.
    /// </summary>
    [Fact]
    public void WorldSpritesThatMove_AreOrderedAsIfSortedAnew()
    {
        var camera = host.Scene.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>(c => c.OrthographicSize = 5);
        var reel = host.Scene.CreateObject("Reel");
        // Creates a sprite below the reel. Its depth is local, so moving the reel in depth shifts
        // these sprites together against Lone, which is outside it.
        SpriteRenderer Symbol(string name, float x, float z, int order = 0)
        {
            var obj = host.Scene.CreateObject(name, reel.Transform);
            obj.Transform.LocalPosition = new Vector3(x, 0, z);
            return obj.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = new Sprite(name, new Texture2D(name, 8, 8));
                r.SortingOrder = order;
            });
        }
        var near = Symbol("near", -1, 0);
        var far = Symbol("far", 0, 2);
        // Lies between the other two in depth but has a higher sorting order, so depth alone does
        // not decide where it is drawn.
        var other = Symbol("other", 1, 1, order: 1);
        var lone = host.Scene.CreateObject("Lone").AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite("lone", new Texture2D("lone", 8, 8)));
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        var panel = Widgets.Panel(canvas.Transform, "Panel", Vector2.Zero, new Vector2(100, 100), color: Color.White);
        var badge = Widgets.Panel(panel.Transform, "Badge", new Vector2(60, 0), new Vector2(20, 20), color: Color.White);
        // A second canvas that most steps leave alone. It shows whether replay stays right for one
        // canvas while something else in the scene changes.
        var side = Widgets.Canvas(host.Scene, "Side");
        var untouched = Widgets.Panel(side.Transform, "Untouched", new Vector2(-200, 0), new Vector2(50, 50), color: Color.White);
        var fade = side.SceneObject.AddComponent<CanvasGroup>();
        var window = Widgets.Panel(side.Transform, "Window", new Vector2(200, 0), new Vector2(80, 80), color: Color.White);
        window.SceneObject.AddComponent<Mask>();
        var clipped = Widgets.Panel(window.Transform, "Clipped", new Vector2(30, 0), new Vector2(60, 60), color: Color.White);
        var nestedObject = host.Scene.CreateUIObject("Nested", panel.Transform);
        // Sorts apart from its parent but still belongs to it in the hierarchy, so switching the
        // parent panel off must take it along.
        var nested = nestedObject.AddComponent<Canvas>(c =>
        {
            c.OverrideSorting = true;
            c.SortingOrder = -1;
        });
        Widgets.Panel(nestedObject.Transform, "Under", new Vector2(-60, 0), new Vector2(30, 30), color: Color.White);
        StepAndCompare("first frame");
        // The camera looks from z = -10, so the sprite at depth 2 is farther away than the one at
        // 0 and must be drawn first.
        Assert.True(Index("far") < Index("near"));

        // The entries depend on each other: what one switches off, a later one switches on, and
        // depths carry over. Inserting or moving an entry changes what the following ones test.
        var script = new (string What, Action Change)[]
        {
            ("moved sideways, the order kept", () => near.Transform.LocalPosition += new Vector3(0, -0.5f, 0)),
            ("moved past another", () => near.Transform.LocalPosition = new Vector3(-1, 0, 3)),
            ("moved back in front", () => near.Transform.LocalPosition = new Vector3(-1, 0, -1)),
            ("moved level with another (then hierarchy order)", () => near.Transform.LocalPosition = new Vector3(-1, 0, 2)),
            ("the parent moved in depth", () => reel.Transform.LocalPosition = new Vector3(0, 0, 4)),
            ("moved past one of another order", () => far.Transform.LocalPosition = new Vector3(0, 0, -3)),
            ("one past the lone one outside the reel", () => lone.Transform.Position = new Vector3(0, 1, 9)),
            ("both moved in one frame, swapping", () =>
            {
                // The reel stands at depth 4, so near goes from 6 to 2 and far from 1 to 9. Both
                // change sides in one frame, and neither can be placed by comparing it with the
                // other's old depth.
                near.Transform.LocalPosition = new Vector3(-1, 0, -2);
                far.Transform.LocalPosition = new Vector3(0, 0, 5);
            }),
            ("switched off", () => far.SceneObject.SetActive(false)),
            ("moved while off", () => far.Transform.LocalPosition = new Vector3(0, 0, -4)),
            ("switched on where it went", () => far.SceneObject.SetActive(true)),
            ("a graphic in one canvas switched off", () => badge.SceneObject.SetActive(false)),
            ("and on again", () => badge.SceneObject.SetActive(true)),
            ("a canvas switched off", () => canvas.SceneObject.SetActive(false)),
            ("and on again, the other untouched", () => canvas.SceneObject.SetActive(true)),
            ("a nested canvas switched off", () => nestedObject.SetActive(false)),
            ("and on again", () => nestedObject.SetActive(true)),
            ("the nested canvas's parent switched off", () => panel.SceneObject.SetActive(false)),
            ("and on again, the nested one with it", () => panel.SceneObject.SetActive(true)),
            ("the nested canvas sorted over its parent", () => nested.SortingOrder = 2),
            ("the reel switched off", () => reel.SetActive(false)),
            ("one moved past another while its reel was off", () => near.Transform.LocalPosition = new Vector3(-1, 0, 6)),
            ("the reel on again", () => reel.SetActive(true)),
            ("one switched off and another moved past where it was", () =>
            {
                // While other disappears from depth 5, far moves from 0 to 11, so it passes a
                // place in the order that is being removed in the same frame.
                other.SceneObject.SetActive(false);
                far.Transform.LocalPosition = new Vector3(0, 0, 7);
            }),
            ("the camera switched off", () => camera.SetActive(false)),
            ("the camera on again", () => camera.SetActive(true)),
            ("the one off back on", () => other.SceneObject.SetActive(true)),
            ("a side panel recoloured while a sprite is switched off", () =>
            {
                // Combines a change inside a canvas with a change in what is visible, so the draw
                // list is altered while a piece of it also needs drawing again.
                untouched.Color = new Color(0.2f, 0.6f, 1f);
                lone.SceneObject.SetActive(false);
            }),
            ("the side canvas faded while the sprite is switched on", () =>
            {
                fade.Alpha = 0.5f;
                lone.SceneObject.SetActive(true);
            }),
            ("a mask moved while a sprite is switched off", () =>
            {
                // Moves the clip together with what is under it while the list of world sprites
                // changes.
                window.RectTransform.AnchoredPosition = new Vector2(180, 20);
                lone.SceneObject.SetActive(false);
            }),
            ("a clipped panel moved while the sprite is switched on", () =>
            {
                clipped.RectTransform.AnchoredPosition = new Vector2(10, 10);
                lone.SceneObject.SetActive(true);
            }),
            // What is under an object switched off is not marked by a move; switched on, it draws where it is.
            ("one switched off and its reel moved", () =>
            {
                far.SceneObject.SetActive(false);
                reel.Transform.LocalPosition += new Vector3(0.5f, 0, 0);
            }),
            ("switched on after its reel moved", () => far.SceneObject.SetActive(true)),
            ("switched off, its reel moved and it on again before the frame", () =>
            {
                far.SceneObject.SetActive(false);
                reel.Transform.LocalPosition += new Vector3(0, 0.25f, 0);
                // Off and on again before any frame is drawn: the sprite looks unchanged in
                // visibility, yet the reel moved while it was off, so its old placement must not
                // be replayed.
                far.SceneObject.SetActive(true);
            }),
            ("the reel off, moved and on again before the frame, one of its sprites off", () =>
            {
                // Other is switched off on its own first, so switching the reel back on must bring
                // back the rest without it.
                other.SceneObject.SetActive(false);
                reel.SetActive(false);
                reel.Transform.LocalPosition += new Vector3(-0.25f, 0, 0);
                reel.SetActive(true);
            }),
            ("the sprite that stayed off switched on", () => other.SceneObject.SetActive(true)),
            ("a graphic off, its panel moved and it on again before the frame", () =>
            {
                badge.SceneObject.SetActive(false);
                // The same case for a canvas graphic: its panel moves while it is off, and it must
                // come back at the panel's new place.
                panel.RectTransform.AnchoredPosition += new Vector2(15, 5);
                badge.SceneObject.SetActive(true);
            }),
            ("one switched off and on again in one frame, another off", () =>
            {
                near.SceneObject.SetActive(false);
                // Ends as it began, while Lone really goes; the two switches must not be mistaken
                // for a removal.
                near.SceneObject.SetActive(true);
                lone.SceneObject.SetActive(false);
            }),
            ("two switched on in one frame, one moved past the others first", () =>
            {
                // Lone moves to the front while still off and is then switched on, whereas far is
                // switched first and moved afterwards. Both orders of move and switch must lead to
                // the right depth.
                lone.Transform.Position = new Vector3(0, 1, -8);
                lone.SceneObject.SetActive(true);
                far.SceneObject.SetActive(false);
                far.SceneObject.SetActive(true);
                far.Transform.LocalPosition = new Vector3(0, 0, 9);
            }),
            ("the camera moved past them", () => camera.Transform.Position = new Vector3(0, 0, 3)),
            ("an order changed", () => other.SortingOrder = 0),
        };
        foreach (var (what, change) in script)
        {
            change();
            StepAndCompare(what);
            // The second frame has no change, so it checks that what was stored after the change
            // can be replayed.
            StepAndCompare(what + ", a frame later");
        }
        // All four sprites are on again at the end, and each must be drawn once: a missing or
        // doubled entry changes the count.
        Assert.Equal(4, retained.Frame.Count(c => c.What is Sprite { Name: "near" or "far" or "other" or "lone" }));
    }

    /// <summary>
    /// Goes past the limit on the scene's list of moved sprites, then past the one for switched
    /// objects, where single changes can no longer be read from a list.
    /// </summary>
    [Fact]
    public void MoreSpritesMovingOrSwitchedThanTheSceneKeepsAListOf_AreStillOrderedAsIfSortedAnew()
    {
        var camera = host.Scene.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>(c => c.OrthographicSize = 5);
        var sprite = new Sprite("dot", new Texture2D("dot", 4, 4));
        var dots = new List<Transform>();
        // Taken from the scene's own limit, so the test still overflows the list if that limit is
        // changed.
        var count = Scene.MaxSortedMovers + 50;
        for (var i = 0; i < count; i++)
        {
            var obj = host.Scene.CreateObject("Dot " + i);
            // Each dot is 0.01 deeper than the one before, so depths are distinct and the expected
            // order does not rest on ties.
            obj.Transform.LocalPosition = new Vector3(i * 0.001f, 0, i * 0.01f);
            obj.AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
            dots.Add(obj.Transform);
        }
        StepAndCompare("first frame");

        // Every dot moves, the first past all the others: the scene's list of movers fills and starts again
        // mid-frame, without the first.
        foreach (var t in dots) t.LocalPosition += new Vector3(0, 0.1f, 0);
        dots[0].LocalPosition = dots[0].LocalPosition with { Z = 100 };
        StepAndCompare("all moved, the first to the back");
        // A few move, read from the list again.
        dots[1].LocalPosition = dots[1].LocalPosition with { Z = 200 };
        // The last dot goes to -5, in front of all the others but still beyond the camera at -10.
        dots[^1].LocalPosition = dots[^1].LocalPosition with { Z = -5 };
        StepAndCompare("two moved past the rest");
        StepAndCompare("a frame later");
        // More switched than the scene keeps a list of: every one is looked at again.
        foreach (var t in dots) t.SceneObject.SetActive(false);
        // This dot was switched off and on again within one frame, amid more switches than are
        // listed, and must be the only one drawn.
        dots[2].SceneObject.SetActive(true);
        StepAndCompare("all but one switched off");
        foreach (var t in dots) t.SceneObject.SetActive(true);
        // Moves one dot in the same frame in which all the others come back, so its new depth must
        // count although the order is being rebuilt.
        dots[3].LocalPosition = dots[3].LocalPosition with { Z = 300 };
        StepAndCompare("all on again, one moved to the back");
    }

    /// <summary>
    /// Gives the position of the first call that draws a sprite of this name, or -1 when none does;
    /// a lower number means drawn earlier and so beneath.
    /// </summary>
    private int Index(string sprite) => retained.Frame.FindIndex(c => c.What is Sprite s && s.Name == sprite);

    /// <summary>Every call with every value it was given.</summary>
    private sealed class CallLog : IRenderer
    {
        /// <summary>
        /// Collects the frame being drawn. BeginFrame replaces the list instead of clearing it, so
        /// a frame already handed out as Frame does not change.
        /// </summary>
        private List<Call> current = [];

        public List<Call> Frame { get; private set; } = [];

        /// <summary>
        /// The screen size is stored in the quad's first corner, so a resize missed by one renderer
        /// shows as a difference in the first call.
        /// </summary>
        public void BeginFrame(Vector2 screenSize) => current = [new Call("BeginFrame", null, default, new Quad(screenSize, default, default, default), default, 0)];

        /// <summary>
        /// Only a finished frame is published; until then Frame still holds the one before.
        /// </summary>
        public void EndFrame()
        {
            current.Add(new Call("EndFrame", null, default, default, default, 0));
            Frame = current;
        }

        /// <summary>
        /// The kind tells whether a clear was asked for, because a missing colour is stored as the
        /// default and would otherwise equal a clear to that colour.
        /// </summary>
        public void BeginTarget(RenderTexture? target, Color? clear) =>
            current.Add(new Call(clear == null ? "BeginTarget" : "BeginTarget cleared", target, default, default, clear ?? default, 0));

        public void EndTarget() => current.Add(new Call("EndTarget", null, default, default, default, 0));

        public void PushClip(Rect rect) => current.Add(new Call("PushClip", null, rect, default, default, 0));

        public void PopClip() => current.Add(new Call("PopClip", null, default, default, default, 0));

        public void DrawSprite(Sprite sprite, Rect source, in Quad quad, Color tint) => current.Add(new Call("Sprite", sprite, source, quad, tint, 0));

        public void DrawRectangle(in Quad quad, Color color) => current.Add(new Call("Rectangle", null, default, quad, color, 0));

        /// <summary>
        /// The text becomes part of the kind and the origin goes into the quad's first corner, so
        /// both take part in the comparison without fields of their own.
        /// </summary>
        public void DrawText(Font font, string text, float size, Vector2 origin, Color color) =>
            current.Add(new Call("Text " + text, font, default, new Quad(origin, default, default, default), color, size));
    }

    /// <summary>
    /// Being a record, it compares by its members, which is what the sequence comparison relies on;
    /// a plain class would compare by reference and no two logs would match.
    /// </summary>
    private sealed record Call(string Kind, object? What, Rect Rect, Quad Quad, Color Color, float Size);
}
