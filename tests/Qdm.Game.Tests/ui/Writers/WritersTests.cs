/*
 * Checks the helpers that pass values to the screen. The state handler is a plain object that
 * keeps a value until it is asked to hand it on, while the text writers are components on a
 * headless host that copy a string into a label.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Writers;

namespace Qdm.Game.Tests.UI.Writers;

public sealed class WritersTests
{
    [Fact]
    public void AStateHandlerHandsOnTheLastValueOnce()
    {
        var handler = new DataStateHandler<int>(1);
        var seen = new List<int>();

        // Nothing arrives here, as the constructor's 1 does not count as a change. After 2 and 3
        // are set only the 3 is handed on, the next call gives nothing, and setting 3 again counts
        // as new, which makes [3, 3].
        handler.HandleIfChanged(seen.Add);
        handler.Value = 2;
        handler.Value = 3;
        handler.HandleIfChanged(seen.Add);
        handler.HandleIfChanged(seen.Add);
        handler.Value = 3;
        handler.HandleIfChanged(seen.Add);

        Assert.Equal([3, 3], seen);
    }

    [Fact]
    public void TextWritersWriteIntoTheirLabelAndIgnoreAMissingOne()
    {
        var host = new HeadlessHost();
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        var label = Widgets.Label(canvas.Transform, "Text", "", default, new(200, 40));
        var plain = label.SceneObject.AddComponent<TextWriterUI>(w => w.text = label);
        var rich = host.Spawn<RichTextWriterUI>("Rich");
        var orphan = host.Spawn<TextWriterUI>("Orphan");

        plain.SetValue("42");
        Assert.Equal("42", HeadlessHost.TextOf(label));
        rich.text = label;
        rich.SetValue("<color=#FF0000>7</color>");
        // The label reads as 7 alone, so the colour tags were taken as markup and not shown.
        Assert.Equal("7", HeadlessHost.TextOf(label));

        orphan.SetValue("nothing");
        label.SceneObject.Destroy();
        // The step lets the destruction finish before the writer is used again. The orphan's call
        // and the one below pass by not throwing.
        host.Step();
        plain.SetValue("after");
    }
}
