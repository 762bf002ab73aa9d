using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Engine;
using Qdm.Platform.SocialNetwork;

namespace Qdm.Platform.Tests.SocialNetwork;

/// <summary>The shipped local network (assets/social/network.json) on a headless host, with scripted dialogs.</summary>
internal sealed class SocialNetworkFixture
{
    public const string PlayerId = "100001";

    public SocialNetworkFixture(Uri? graphRoot = null, Func<HeadlessHost, ISocialDialogs>? dialogs = null)
    {
        Network = LocalSocialNetwork.FromAssets(SocialNetworkConfig.Load(), Host.Clock, graphRoot: graphRoot);
        Client = new SocialNetworkClient(Network, dialogs?.Invoke(Host) ?? Dialogs);
    }

    public HeadlessHost Host { get; } = new();

    public FakeTimeProvider Clock => Host.Clock;

    public ScriptedSocialDialogs Dialogs { get; } = new();

    public LocalSocialNetwork Network { get; }

    public SocialNetworkClient Client { get; }

    /// <summary>Makes the call on the main thread and ticks once; the callback's answers arrive in the list.</summary>
    public List<T> Start<T>(Action<Action<T>> call)
    {
        var answers = new List<T>();
        Host.Loop.Context.Post(_ => call(answers.Add), null);
        Host.Step();
        return answers;
    }

    /// <summary>Makes the call on the main thread, then ticks until its callback ran; returns what it got.</summary>
    public T Call<T>(Action<Action<T>> call) where T : class
    {
        T? got = null;
        var calls = 0;
        Host.Loop.Context.Post(_ => call(r =>
        {
            calls++;
            got = r;
        }), null);
        Host.Step();
        Assert.True(Host.RunUntil(() => got != null, 10), "the callback never fired");
        Host.Step();
        Assert.Equal(1, calls);
        return got!;
    }

    public void Initialize() => Call<object>(done => Client.Init(() => done(this)));

    public SocialLoginResult LogIn(params string[] permissions)
    {
        if (!Client.IsInitialized) Initialize();
        return Call<SocialLoginResult>(done => Client.LogInWithReadPermissions(permissions, done));
    }

    public SocialGraphResult Graph(string query, GraphMethod method = GraphMethod.Get) =>
        Call<SocialGraphResult>(done => Client.API(query, method, done));
}
