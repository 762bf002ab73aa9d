/*
 * Checks two camera components that copy a target's position once per frame in a headless scene.
 * CameraFollow places itself at the target plus an offset, while CameraTargetDirectMotion takes
 * over x and y and keeps its own depth. A destroyed target must leave the follower alone.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using UniTarnModules.UniCore.Runtime.Camera;

namespace Qdm.Game.Tests.Foundation.Camera;

public sealed class CameraFollowTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void Followers_TrackTheTarget_EachFrame()
    {
        var target = host.Scene.CreateObject("target").Transform;
        var follow = host.Scene.CreateObject("follow").AddComponent<CameraFollow>(c =>
        {
            c.Target = target;
            c.Offset = new Vector3(0f, 1f, -10f);
        });
        var direct = host.Scene.CreateObject("direct");
        direct.Transform.Position = new Vector3(0f, 0f, -5f);
        direct.AddComponent<CameraTargetDirectMotion>(c => c._target = target);

        target.Position = new Vector3(3f, 4f, 7f);
        host.Advance(host.FrameInterval);

        // Target (3, 4, 7) plus offset (0, 1, -10) gives (3, 5, -3).
        Assert.Equal(new Vector3(3f, 5f, -3f), follow.Transform.Position);
        // z stays at the -5 set before the component was added; the target's 7 is ignored.
        Assert.Equal(new Vector3(3f, 4f, -5f), direct.Transform.Position);
    }

    [Fact]
    public void AGoneTarget_LeavesTheFollowerWhereItIs()
    {
        var target = host.Scene.CreateObject("target");
        var follow = host.Scene.CreateObject("follow").AddComponent<CameraFollow>(c => c.Target = target.Transform);
        host.Scene.Destroy(target);
        host.Advance(host.FrameInterval);

        // Moved by hand after the target is gone, so a follower that still wrote its position
        // would be noticed on the next frame.
        follow.Transform.Position = new Vector3(1f, 1f, 1f);
        host.Advance(host.FrameInterval);

        Assert.Equal(new Vector3(1f, 1f, 1f), follow.Transform.Position);
    }
}
