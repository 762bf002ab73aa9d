/*
 * Checks that adding the loader script is enough to tie its canvas to the tagged main camera, with
 * no tick of the host.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.GameFlow;

public sealed class LoaderScriptTests
{
    [Fact]
    public void TheCanvasIsDrawnByTheMainCameraAtThePlaneDistance()
    {
        var host = new HeadlessHost();
        var cameraObject = host.Scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();

        var loader = host.Scene.CreateUIObject("Loader");
        // Camera and canvas exist before the script is added, since the assertions follow at once.
        var canvas = loader.AddComponent<Canvas>();
        loader.AddComponent<LoaderScript>(l => l.planeDistance = 42);

        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(camera, canvas.WorldCamera);
        Assert.Equal(42f, canvas.PlaneDistance);
        // The default differs from 42, so the distance above came from the configure callback.
        Assert.Equal(10f, new LoaderScript().planeDistance);
    }
}
