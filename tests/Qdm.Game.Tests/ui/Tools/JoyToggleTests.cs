/*
 * Checks that a toggle drives two lists of scene objects, first from its initial state and then
 * after a click, with one host step in between so the component can start.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Qdm.Game.Tests.UI.Tools;

public sealed class JoyToggleTests
{
    [Fact]
    public void TheOnAndOffObjectsFollowTheToggleFromTheStart()
    {
        var host = new HeadlessHost();
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        var toggle = Widgets.Toggle(canvas.Transform, "Sound", "Sound", Vector2.Zero, isOn: false);
        var on = host.Scene.CreateObject("On");
        var off = host.Scene.CreateObject("Off");
        // The objects begin opposite to the unchecked toggle (On active, Off inactive), so the
        // first assertions pass only if the component applies the initial state itself.
        off.SetActive(false);
        toggle.SceneObject.AddComponent<JoyToggle>(j =>
        {
            j.toggle = toggle;
            j.isOnObjects = [on];
            j.isOffObjects = [off];
        });

        host.Step();
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        host.Click(toggle);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }
}
