using Qdm.Platform.Engine;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using SocialAdapter.Core.Declaration;
using SocialAdapter.Facebook.Implementation;
using SocialAdapter.Facebook.Wrapper;

namespace Qdm.Game.Tests.Social;

/// <summary>
/// The shipped local social network on a headless host: the client with scripted dialogs, the real adapter
/// and provider over it. Operations run on the host's main thread. Pictures are answered in the process,
/// or by a loopback server when a test asks for one.
/// </summary>
internal sealed class SocialTestbed : IDisposable
{
    public const string PlayerId = "100001";

    private readonly SocialNetworkWebServer? server;
    private readonly LocalSocialNetworkHandler? handler;

    public SocialTestbed(bool loopback = false)
    {
        server = loopback ? new SocialNetworkWebServer() : null;
        Network = LocalSocialNetwork.FromAssets(SocialNetworkConfig.Load(), Host.Clock, graphRoot: server?.GraphRoot);
        server?.Serve(Network);
        handler = loopback ? null : new LocalSocialNetworkHandler(Network);
        Web = new WebRequests(Host.Clock, handler);
        Altered = new AlteredNetwork(Network);
        Client = new SocialNetworkClient(Altered, Dialogs);
        Adapter = new FBSocialAdapter(Client, Web, Network.WebRoot);
        Provider = new FBSocialProvider(Client, Web, Network.WebRoot);
    }

    public HeadlessHost Host { get; } = new();

    public WebRequests Web { get; }

    public ScriptedSocialDialogs Dialogs { get; } = new();

    public LocalSocialNetwork Network { get; }

    /// <summary>What the client talks to: the network, with answers a test may change.</summary>
    public AlteredNetwork Altered { get; }

    public SocialNetworkClient Client { get; }

    public FBSocialAdapter Adapter { get; }

    public FBSocialProvider Provider { get; }

    /// <summary>Starts the operation on the main thread and ticks until it ends; its result or its fault.</summary>
    public T Run<T>(Func<Task<T>> operation)
    {
        Task<T>? task = null;
        Host.Loop.Context.Post(_ => task = operation(), null);
        Assert.True(Host.RunUntil(() => task is { IsCompleted: true }, 100), "the operation never ended");
        return task!.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> operation) => Run(async () =>
    {
        await operation();
        return true;
    });

    /// <summary>Ticks a few frames, for work nobody awaits.</summary>
    public void Settle() => Host.Advance(TimeSpan.FromMilliseconds(100));

    /// <summary>Runs a call nobody awaits on the main thread, then lets its work finish.</summary>
    public void OnMain(Action call)
    {
        Host.Loop.Context.Post(_ => call(), null);
        Settle();
    }

    public void Dispose()
    {
        Web.Dispose();
        handler?.Dispose();
        server?.Dispose();
    }

    public void InitializeAdapter() => Run(Adapter.Initialize);

    public ISocialLoginResult LoginAdapter()
    {
        InitializeAdapter();
        return Run(() => Adapter.Login(["user_friends"]));
    }

    /// <summary>Logs the client in by itself, as a user the client already holds when the game starts.</summary>
    public SocialLoginResult LoginClient()
    {
        if (!Client.IsInitialized) Run(() => FBAsyncWrapper.Init(Client));
        return Run(() => FBAsyncWrapper.LogInWithReadPermissions(Client, ["user_friends"]));
    }
}
