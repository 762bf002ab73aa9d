using System.Globalization;
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// What the player sees when the game can't start: what went wrong, what to do about it, and a button that ends
/// the game with the failure's exit code. It stands over everything else of the scene.
/// </summary>
public sealed class StartUpErrorScreen : Component
{
    public const int SortingOrder = 5000;

    public TextLabel? Title { get; private set; }

    public TextLabel? Message { get; private set; }

    public Button? QuitButton { get; private set; }

    public static StartUpErrorScreen Show(Scene scene, StartUpFailureException failure, Action quit)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(failure);
        var canvas = Widgets.Canvas(scene, nameof(StartUpErrorScreen), sortingOrder: SortingOrder);
        var screen = canvas.SceneObject.AddComponent<StartUpErrorScreen>();
        var shade = Widgets.Panel(canvas.Transform, "Shade", Vector2.Zero, new Vector2(1280, 720), color: Color.FromBytes(12, 10, 24, 250));
        shade.RectTransform.Stretch();
        var panel = Widgets.Panel(canvas.Transform, "Panel", Vector2.Zero, new Vector2(960, 500), color: Color.FromBytes(44, 36, 78));
        screen.Title = Widgets.Label(panel.Transform, "Title", failure.Title, new Vector2(0, 190), new Vector2(880, 60), 34);
        screen.Message = Widgets.Label(panel.Transform, "Message", failure.Message, new Vector2(0, 20), new Vector2(880, 250), 22, TextAlignment.MiddleCenter);
        screen.Message.RichText = false;
        Widgets.Label(panel.Transform, "Code", "Exit code " + failure.ExitCode.ToString(CultureInfo.InvariantCulture), new Vector2(0, -130), new Vector2(880, 30), 18, color: Color.FromBytes(190, 186, 220));
        screen.QuitButton = Widgets.Button(panel.Transform, "Quit", "Quit", new Vector2(0, -195), new Vector2(240, 64));
        screen.QuitButton.OnClick.AddListener(quit);
        return screen;
    }
}
