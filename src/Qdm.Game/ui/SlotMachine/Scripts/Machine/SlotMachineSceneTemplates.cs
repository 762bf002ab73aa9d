using System.Globalization;
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The pieces the machine controller makes once or per view: the buttons' canvas, the cameras and the effect positions.</summary>
public static class SlotMachineSceneTemplates
{
    public const string ContainerName = "SlotMachineContainer";
    public const string SMCameraName = "SMCamera";
    public const string EntitiesCameraName = "EntitiesCamera";
    public const string EntityEffectPositionsName = "EntityEffectPositions";

    /// <summary>A camera canvas over the screen, above the world, holding the slot buttons.</summary>
    public static Template<SlotMachineContainer> Container() => Template<SlotMachineContainer>.UI(ContainerName, root =>
    {
        TemplateCanvas.OnCamera(root, 5, 5);
        var parent = Widgets.Rect(root.Transform, "SlotMachineParent", Vector2.Zero, Vector2.Zero);
        parent.Stretch();
        return root.AddComponent<SlotMachineContainer>(c => c.slotMachineParent = parent);
    });

    /// <summary>Sees the reels' grid, far to the side of the machine, and only the reel layer.</summary>
    public static Template<Camera> EntitiesCamera() => new(EntitiesCameraName, root =>
    {
        root.Transform.LocalPosition = SlotMachineLayout.Home + SlotMachineLayout.ReelsOffset + new Vector3(0, 0, -10);
        return root.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = SlotMachineLayout.CameraSize;
            c.CullingMask = 1 << SlotMachineLayout.ReelLayer;
            c.BackgroundColor = Color.FromBytes(250, 246, 232);
            c.Depth = -1;
        });
    });

    /// <summary>The machine's own camera: it draws nothing of its own and clears nothing.</summary>
    public static Template<Camera> SMCamera() => new(SMCameraName, root =>
    {
        root.Transform.LocalPosition = new Vector3(0, 0, -10);
        return root.AddComponent<Camera>(c =>
        {
            c.CullingMask = 0;
            c.ClearFlags = CameraClear.Nothing;
            c.Depth = 1;
        });
    });

    /// <summary>Rectangles over the cells of a machine at rest: the nine of the grid, then the two-slot machine's two.</summary>
    public static Template<EntityEffectPositions> EntityEffectPositions() => Template<EntityEffectPositions>.UI(EntityEffectPositionsName, root =>
    {
        var canvas = TemplateCanvas.OnCamera(root, 0, 10);
        var ppu = SlotMachineLayout.PixelsPerUnit;
        var home = new Vector2(SlotMachineLayout.Home.X, SlotMachineLayout.Home.Y);
        var parent = Widgets.Rect(root.Transform, "Machine", home * ppu, Vector2.Zero);
        var cells = new List<RectTransform>();
        for (var p = 0; p < SlotMachineLayout.PositionsCount; p++)
        {
            var cell = Widgets.Rect(parent, "Cell " + p.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(SlotMachineLayout.CellDrawSize * ppu));
            cell.Anchor = Vector2.Zero;
            cell.AnchoredPosition = SlotMachineLayout.CellCenter(p) * ppu;
            cells.Add(cell);
        }
        return root.AddComponent<EntityEffectPositions>(e =>
        {
            e.positions = cells;
            e.canvas = canvas;
            e.parentRectTransform = parent;
        });
    });
}
