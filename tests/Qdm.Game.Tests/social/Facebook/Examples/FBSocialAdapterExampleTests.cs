/*
 * Runs the Facebook example screen against the local social network, with scripted dialogs and
 * picture requests answered in-process. The constructor wires network, web requests and client
 * together, builds the screen on the host's loop and moves time on until the client is
 * initialized. The tests then press buttons in the order a player would, login first, and compare
 * the log, the avatar image and the network's stored posts.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using SocialAdapter.Facebook.Examples;

namespace Qdm.Game.Tests.Social.Facebook.Examples;

/// <summary>The example screen over the local social network, its pictures answered in-process.</summary>
public sealed class FBSocialAdapterExampleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LocalSocialNetwork network;
    private readonly WebRequests web;
    private readonly FBSocialAdapterExample screen;

    public FBSocialAdapterExampleTests()
    {
        network = LocalSocialNetwork.FromAssets(SocialNetworkConfig.Load(), host.Clock);
        // The handler answers from the same network object the client uses, so avatar addresses
        // handed out by the network can be loaded without a real connection.
        web = new WebRequests(host.Clock, new LocalSocialNetworkHandler(network));
        var client = new SocialNetworkClient(network, new ScriptedSocialDialogs());
        // Built on the main thread, as the game builds its scenes, so the client answers there.
        FBSocialAdapterExample? built = null;
        host.Loop.Context.Post(_ => built = Widgets.Canvas(host.Scene, "Example").SceneObject.AddComponent<FBSocialAdapterExample>(e =>
        {
            e.Client = client;
            e.Web = web;
            e.WebRoot = network.WebRoot;
        }), null);
        // The posted callback runs only while the loop turns. This advance both builds the screen
        // and gives the client time to initialize. Without it, built would still be null on the
        // next line.
        host.Advance(TimeSpan.FromMilliseconds(50));
        screen = built!;
        Assert.True(client.IsInitialized);
    }

    public void Dispose() => web.Dispose();

    private void Press(string button)
    {
        host.Click(screen.Buttons[button]);
        // 50 ms of loop time lets the request and its continuations finish before the test goes
        // on.
        host.Advance(TimeSpan.FromMilliseconds(50));
    }

    [Fact]
    public void LoginFriendsAndAvatar_AgainstTheLocalNetwork()
    {
        using var _ = EngineLog.Capture(out var log);

        Press("Login");
        Press("Get friends");
        Press("Load avatar");

        // The screen asks for no permission, so the network lists none of the friends.
        Assert.Equal(["FBAsyncWrapper.IsLoggedIn False", "Login success", "logined !", "GetFriends success", "my friends:\n"],
            log.Messages(LogLevel.Info));
        Assert.Equal((128, 128), (screen._avatarImage!.Sprite!.Texture.Width, screen._avatarImage.Sprite.Texture.Height));
        Assert.Contains("my friends:", HeadlessHost.TextOf(screen.ConsoleLabel!), StringComparison.Ordinal);
    }

    [Fact]
    public void Share_LogsThePostsAddressOnTheNetworksWebRoot()
    {
        using var _ = EngineLog.Capture(out var log);

        Press("Login");
        Press("Share");

        // The post id is made by the network during the share, so the expected address is put
        // together from the stored post.
        var post = Assert.Single(network.Posts);
        Assert.Contains("share with result " + network.PostAddress("100001", post.Id), log.Messages(LogLevel.Info));
    }
}
