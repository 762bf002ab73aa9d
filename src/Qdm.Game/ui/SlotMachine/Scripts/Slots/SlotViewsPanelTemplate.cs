/*
 * Turns a slot count into a UI template whose root carries one transparent button per slot, laid
 * over that slot's cell. Each button gets a caller with its slot id and a view that points at the
 * caller. The views go to the panel in slot order.
 */
using System.Globalization;
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// Builds the slot buttons of a machine showing a number of slots: an invisible button over the cell that
/// shows each slot, placed for a machine at rest.
/// </summary>
public static class SlotViewsPanelTemplate
{
    public const string NamePrefix = "SlotViewsPanel.S";

    public static string NameFor(int slotsAmount) => NamePrefix + slotsAmount.ToString(CultureInfo.InvariantCulture);

    public static Template<SlotViewsPanel> Create(int slotsAmount) =>
        Template<SlotViewsPanel>.UI(NameFor(slotsAmount), root =>
        {
            root.RectTransform.Stretch();
            var views = new List<SlotCanvasView>();
            // Layout lengths are multiplied by PixelsPerUnit to become canvas lengths, here for
            // the size and below for the centre.
            var size = new Vector2(SlotMachineLayout.CellDrawSize * SlotMachineLayout.PixelsPerUnit);
            var home = new Vector2(SlotMachineLayout.Home.X, SlotMachineLayout.Home.Y);
            for (var slot = 0; slot < slotsAmount; slot++)
            {
                var center = home + SlotMachineLayout.CellCenter(SlotMachineLayout.PositionOfSlot(slotsAmount, slot));
                var image = Widgets.Panel(root.Transform, "Slot " + slot.ToString(CultureInfo.InvariantCulture), center * SlotMachineLayout.PixelsPerUnit, size, null, Color.Clear);
                var button = image.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
                // A for loop's closures share one counter, so a callback run later would read its
                // final value; the copy keeps each button's id.
                var id = slot;
                var caller = image.SceneObject.AddComponent<ButtonPressedCaller>(c =>
                {
                    c.actionBtn = button;
                    c.slotId = id;
                });
                // List order matters: SlotViewsPanel.Initialize pairs view i with slot state i.
                views.Add(image.SceneObject.AddComponent<SlotCanvasView>(v => v.slotButton = caller));
            }
            return root.AddComponent<SlotViewsPanel>(p => p.slotViews = views);
        });
}
