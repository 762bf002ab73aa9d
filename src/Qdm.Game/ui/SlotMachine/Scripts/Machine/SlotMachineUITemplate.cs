/*
 * Assembles a machine view from scene objects in code, with SlotMachineLayout giving the places
 * and SlotMachineArt the level colour and reels texture. Create works out which grid positions and
 * reel cells the slots take, puts windows or locks on the grid, then builds the overlays and reel
 * windows. SlotMachineUI is attached last, because it is handed references to the pieces made
 * before it. The animator controller is shared by the machines, and apart from Entry its states
 * and parameters are named after UIAnimation members.
 */
using System.Globalization;
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Energy;
using Quorvane.QDM.Modules.UI.Tools;
using Quorvane.QDM.Modules.UI.Writers;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// Builds the machine of one level showing a number of slots: a frame in the level's colour around a 3 by 3
/// grid whose cells show the reels (drawn far to the side into the reels texture) where a slot is open and
/// a lock where not, an overlay on every reel cell, the energy block on the left and the spin's coins on the
/// right.
/// </summary>
public static class SlotMachineUITemplate
{
    public const string NamePrefix = "SlotMachineUI";

    /// <summary>
    /// Base sorting order of the grid's contents: windows and lock tiles use 1, the lock mark 2 and
    /// the texts 3, so each is drawn over the one below.
    /// </summary>
    private const int CellOrder = 1;

    /// <summary>
    /// Built when the first machine needs it and then reused, since it depends on neither level nor
    /// slot count.
    /// </summary>
    private static readonly Lazy<AnimatorController> Controller = new(BuildController);

    /// <summary>
    /// Gives each look its own name whatever the system's culture; level 2 with 3 slots becomes
    /// SlotMachineUI.L2.S3.
    /// </summary>
    public static string NameFor(int level, int slotsAmount) =>
        string.Create(CultureInfo.InvariantCulture, $"{NamePrefix}.L{level}.S{slotsAmount}");

    /// <summary>
    /// Level and slot count are captured by the builder, so each pair needs a template of its own.
    /// </summary>
    public static Template<SlotMachineUI> Create(int level, int slotsAmount) => new(NameFor(level, slotsAmount), root =>
    {
        var scene = root.Scene;
        var art = ArtLibrary.Default;
        root.Transform.LocalPosition = SlotMachineLayout.Home;

        var body = scene.CreateObject("Body", root.Transform);
        // The frame is three cells wide plus 0.5, which leaves a margin of a quarter unit on each
        // side of the grid.
        var grid = 3 * SlotMachineLayout.CellSize;
        body.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Get("Panel");
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(grid + 0.5f, grid + 0.5f);
            r.Color = SlotMachineArt.LevelColor(level);
        });
        LevelPlate(body, level);

        // The same slots in two coordinate systems: reel and cell pairs decide which overlays are
        // visible, grid positions 0 to 8 decide where windows and locks go. The two must come from
        // the same slot count, or overlays and windows would not line up.
        var shown = new HashSet<(int Reel, int Cell)>();
        var openPositions = new HashSet<int>();
        for (var slot = 0; slot < slotsAmount; slot++)
        {
            shown.Add(SlotMachineLayout.ReelCellOfSlot(slotsAmount, slot));
            openPositions.Add(SlotMachineLayout.PositionOfSlot(slotsAmount, slot));
        }
        foreach (var position in openPositions) Cell(body, position);
        // Positions that are not open get a lock. With two slots the bottom row, 0 to 2, is
        // skipped as well, so locks can only land on 3 to 8.
        for (var position = 0; position < 9; position++)
        {
            // The two-slot machine's cells sit between the bottom row's.
            if (openPositions.Contains(position) || (slotsAmount == 2 && position < 3)) continue;
            Locked(body, position);
        }

        var overlays = scene.CreateObject("Overlays", body.Transform);
        var hidden = scene.CreateObject("HiddenOverlays", body.Transform);
        // Cells without an open slot still get an overlay, so that each reel's list has three
        // entries and can be indexed by cell. This inactive parent keeps those extra overlays out
        // of sight.
        hidden.SetActive(false);
        var reels = scene.CreateObject("Reels", root.Transform);
        // Only the reel windows move to the side. The overlays stay under the body and use the
        // same reelsX values, so they lie over the grid cells that show those reels.
        reels.Transform.LocalPosition = SlotMachineLayout.ReelsOffset;
        var masks = new List<SlotMask>();
        var reelsX = SlotMachineLayout.ReelsX(slotsAmount);
        for (var r = 0; r < reelsX.Count; r++)
        {
            var window = scene.CreateObject("Reel " + r.ToString(CultureInfo.InvariantCulture), reels.Transform);
            window.Transform.LocalPosition = new Vector3(reelsX[r], -SlotMachineLayout.CellSize, 0);
            var views = new List<SlotSpriteView>();
            for (var c = 0; c < 3; c++)
            {
                var parent = shown.Contains((r, c)) ? overlays : hidden;
                var cell = scene.CreateObject("Slot view " + r.ToString(CultureInfo.InvariantCulture) + c.ToString(CultureInfo.InvariantCulture), parent.Transform);
                // Cell 0 is the lowest: c - 1 gives -1, 0 and 1 cell heights around the grid's
                // centre. Adding the views in this order keeps the lowest-first order that
                // SlotMask expects.
                cell.Transform.LocalPosition = new Vector3(reelsX[r], (c - 1) * SlotMachineLayout.CellSize, -0.01f);
                views.Add(SlotSpriteViewTemplate.Build(cell));
            }
            masks.Add(window.AddComponent<SlotMask>(m => m.slotViews = views));
        }

        var energy = scene.CreateObject("Energy", root.Transform);
        energy.Transform.LocalPosition = new Vector3(-5.4f, -0.3f, 0);
        var energyView = EnergyUITemplate.Build(scene.CreateObject("EnergyUI", energy.Transform));

        var coins = scene.CreateObject("Coins", root.Transform);
        coins.Transform.LocalPosition = new Vector3(5.3f, 0.2f, 0);
        var spinCoins = SpinCoins(coins);

        // The animator sits on the body, so its clips scale and shake the frame, cells, locks and
        // overlays, while the reels, energy block and coins, which hang from the root, stay still.
        var animator = body.AddComponent<Animator>(a => a.Controller = Controller.Value);
        root.AddComponent<AnimationView>(a =>
        {
            a.animators = [animator];
            a.mainAnimator = animator;
        });
        return root.AddComponent<SlotMachineUI>(v =>
        {
            v.slotMasks = masks;
            // The overlays need no entry of their own, because they are children of the body and
            // go with it.
            v.objectsToHide = [body, reels, energy, coins];
            v.energyUI = energyView;
            v.spinCoins = spinCoins;
        });
    });

    // A window onto the reels texture at one cell: the entities camera sees the reels' grid the way the
    // machine lays its cells out, so the cell shows the same spot of the texture.
    private static void Cell(SceneObject body, int position)
    {
        var center = SlotMachineLayout.CellCenter(position);
        var texture = SlotMachineArt.ReelsTexture;
        // Texture pixels per world unit: an orthographic size is half the camera's height, so the
        // texture's height covers twice CameraSize. For example, 600 pixels and a size of 3 give
        // 100 pixels per unit.
        var ppu = texture.Height / (2 * SlotMachineLayout.CameraSize);
        var size = SlotMachineLayout.CellDrawSize * ppu;
        // Cuts the square around the cell's centre out of the texture. World y grows upward and
        // texture y downward, hence the minus. With a 600 by 600 texture, 100 pixels per unit, a
        // draw size of 1 and a centre at (1, 1), the region starts at x 300 + 100 - 50 = 350 and y
        // 300 - 100 - 50 = 150 and is 100 wide.
        var region = new Rect(texture.Width / 2f + center.X * ppu - size / 2, texture.Height / 2f - center.Y * ppu - size / 2, size, size);
        var obj = body.Scene.CreateObject("Cell " + position.ToString(CultureInfo.InvariantCulture), body.Transform);
        obj.Transform.LocalPosition = new Vector3(center, 0);
        obj.AddComponent<SpriteRenderer>(r =>
        {
            // The same pixels per unit turns the region back into CellDrawSize world units, so the
            // cell shows the reels at their true scale.
            r.Sprite = new Sprite("Reels " + position.ToString(CultureInfo.InvariantCulture), texture, region, pixelsPerUnit: ppu);
            r.SortingOrder = CellOrder;
        });
    }

    private static void Locked(SceneObject body, int position)
    {
        var art = ArtLibrary.Default;
        var obj = body.Scene.CreateObject("Locked " + position.ToString(CultureInfo.InvariantCulture), body.Transform);
        obj.Transform.LocalPosition = new Vector3(SlotMachineLayout.CellCenter(position), 0);
        var size = new Vector2(SlotMachineLayout.CellDrawSize);
        obj.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Get("Empty");
            r.Size = size;
            r.SortingOrder = CellOrder;
        });
        // The mark is a child of the tile, so it sits at the tile's centre; at 80 percent of the
        // size it leaves the tile's rim visible.
        var mark = body.Scene.CreateObject("Lock", obj.Transform);
        mark.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Get("Locked");
            r.Size = size * 0.8f;
            r.SortingOrder = CellOrder + 1;
        });
    }

    private static void LevelPlate(SceneObject body, int level)
    {
        // Half the grid's height is 1.5 cells and the frame ends 0.25 above that, so an offset of
        // 0.22 centres the plate almost on the frame's top edge. As a child of the body it moves
        // with the clips.
        var plate = WorldTexts.Create(body.Transform, "LevelPlate", new Vector3(0, 1.5f * SlotMachineLayout.CellSize + 0.22f, -0.02f), new Vector2(220, 40), CellOrder + 2);
        Widgets.Panel(plate, "Back", Vector2.Zero, new Vector2(200, 36), ArtLibrary.Default.Get("Panel")).RaycastTarget = false;
        Widgets.Label(plate, "Level", "LEVEL " + level.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(200, 36), 22,
            color: Color.FromBytes(247, 220, 111));
    }

    /// <summary>
    /// The writer goes on the holder, which is the parent of both the coin picture and the number,
    /// and is returned so that Create can hand it to the view.
    /// </summary>
    private static RichTextWriterUI SpinCoins(SceneObject coins)
    {
        var scene = coins.Scene;
        var holder = scene.CreateObject("SpinCoins", coins.Transform);
        var coin = scene.CreateObject("Coin", holder.Transform);
        coin.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        coin.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Default.Get("Coin");
            r.Size = new Vector2(0.8f);
            r.SortingOrder = CellOrder;
        });
        var texts = WorldTexts.Create(holder.Transform, "Texts", new Vector3(0, -0.25f, -0.02f), new Vector2(300, 60), CellOrder + 2);
        var label = Widgets.Label(texts, "Value", "0", Vector2.Zero, new Vector2(300, 60), 44, color: Color.FromBytes(247, 220, 111));
        return holder.AddComponent<RichTextWriterUI>(w => w.text = label);
    }

    // Entry decides once, on the view's first frame, whether the machine arrives growing in, crying (an
    // opponent's) or simply idle; states reached from any state would replay while their value stays set.
    private static AnimatorController BuildController()
    {
        // RaiseSlotAmountFinish ends at this scale and RaiseSlotsAmountStart begins at it, so a
        // machine that shrinks away and the one that grows in after it join without a jump. Change
        // both clips together.
        var shrunk = new Vector3(0.82f);
        // Growing in overshoots to 1.06 for 0.3 seconds and settles to 1 in the next 0.15.
        var grown = new Vector3(1.06f);
        // Among the transitions out of Entry the unconditional one to Idle is listed last, as the
        // fallback when neither value matches. For example, RaiseSlotsAmountStart at 1 grows the
        // machine in and then goes to Idle, while Crying at 3 starts the looping sway. Spin is
        // left only when its flag is cleared, and Pain can be entered from Idle or Crying.
        // Conditions, states and parameters are matched by name, so a new state needs its name
        // spelled alike in all three lists.
        return new AnimatorController(
            [
                AnimatorParameter.Bool(nameof(UIAnimation.Spin)),
                AnimatorParameter.Int(nameof(UIAnimation.Idle)),
                AnimatorParameter.Bool(nameof(UIAnimation.RaiseSlotAmountFinish)),
                AnimatorParameter.Int(nameof(UIAnimation.RaiseSlotsAmountStart)),
                AnimatorParameter.Int(nameof(UIAnimation.Crying)),
                AnimatorParameter.Bool(nameof(UIAnimation.Pain)),
            ],
            [
                new AnimatorState("Entry"),
                new AnimatorState(nameof(UIAnimation.Idle)),
                new AnimatorState(nameof(UIAnimation.Spin), new AnimationClip(nameof(UIAnimation.Spin), [
                    new ScaleTrack("", Vector3.One, new Vector3(1.015f), 0f, 0.12f, Ease.OutQuad),
                    new ScaleTrack("", new Vector3(1.015f), Vector3.One, 0.12f, 0.18f, Ease.InOutSine),
                ])),
                new AnimatorState(nameof(UIAnimation.RaiseSlotAmountFinish), new AnimationClip(nameof(UIAnimation.RaiseSlotAmountFinish), [
                    new ScaleTrack("", Vector3.One, shrunk, 0f, 0.35f, Ease.InBack),
                ])),
                new AnimatorState(nameof(UIAnimation.RaiseSlotsAmountStart), new AnimationClip(nameof(UIAnimation.RaiseSlotsAmountStart), [
                    new ScaleTrack("", shrunk, grown, 0f, 0.3f, Ease.OutQuad),
                    new ScaleTrack("", grown, Vector3.One, 0.3f, 0.15f, Ease.InOutSine),
                ])),
                new AnimatorState(nameof(UIAnimation.Crying), new AnimationClip(nameof(UIAnimation.Crying), [
                    new PositionTrack("", Vector3.Zero, new Vector3(0.06f, 0, 0), 0f, 0.3f, Ease.InOutSine),
                    new PositionTrack("", new Vector3(0.06f, 0, 0), new Vector3(-0.06f, 0, 0), 0.3f, 0.6f, Ease.InOutSine),
                    new PositionTrack("", new Vector3(-0.06f, 0, 0), Vector3.Zero, 0.9f, 0.3f, Ease.InOutSine),
                ], loop: true)),
                new AnimatorState(nameof(UIAnimation.Pain), new AnimationClip(nameof(UIAnimation.Pain), [
                    new PositionTrack("", new Vector3(0.25f, 0.1f, 0), new Vector3(-0.2f, -0.05f, 0), 0f, 0.1f),
                    new PositionTrack("", new Vector3(-0.2f, -0.05f, 0), new Vector3(0.1f, 0, 0), 0.1f, 0.1f),
                    new PositionTrack("", new Vector3(0.1f, 0, 0), Vector3.Zero, 0.2f, 0.2f, Ease.OutQuad),
                ])),
            ],
            [
                new AnimatorTransition("Entry", nameof(UIAnimation.RaiseSlotsAmountStart), AnimatorCondition.EqualTo(nameof(UIAnimation.RaiseSlotsAmountStart), 1)),
                new AnimatorTransition("Entry", nameof(UIAnimation.Crying), AnimatorCondition.EqualTo(nameof(UIAnimation.Crying), 3)),
                new AnimatorTransition("Entry", nameof(UIAnimation.Idle), 0f),
                new AnimatorTransition(nameof(UIAnimation.RaiseSlotsAmountStart), nameof(UIAnimation.Idle), 1f),
                new AnimatorTransition(null, nameof(UIAnimation.RaiseSlotAmountFinish), AnimatorCondition.If(nameof(UIAnimation.RaiseSlotAmountFinish))),
                new AnimatorTransition(nameof(UIAnimation.Idle), nameof(UIAnimation.Spin), AnimatorCondition.If(nameof(UIAnimation.Spin))),
                new AnimatorTransition(nameof(UIAnimation.Spin), nameof(UIAnimation.Idle), AnimatorCondition.IfNot(nameof(UIAnimation.Spin))),
                new AnimatorTransition(nameof(UIAnimation.Crying), nameof(UIAnimation.Pain), AnimatorCondition.If(nameof(UIAnimation.Pain))),
                new AnimatorTransition(nameof(UIAnimation.Idle), nameof(UIAnimation.Pain), AnimatorCondition.If(nameof(UIAnimation.Pain))),
            ]);
    }
}
