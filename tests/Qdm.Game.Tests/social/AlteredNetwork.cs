using Qdm.Platform.SocialNetwork;

namespace Qdm.Game.Tests.Social;

/// <summary>
/// The local network with answers a test may change on their way to the client, for answers our network
/// never gives but another network could (an empty token, a profile that is no map).
/// </summary>
internal sealed class AlteredNetwork(LocalSocialNetwork network) : ISocialNetworkService
{
    public Func<SocialAccessToken, SocialAccessToken> Token { get; set; } = t => t;

    public Func<string, GraphAnswer, GraphAnswer> Answer { get; set; } = (_, a) => a;

    public string AppName => network.AppName;

    public SocialUserRecord Player => network.Player;

    public IReadOnlyList<SocialUserRecord> Friends => network.Friends;

    public bool IsReachable => network.IsReachable;

    public void ReportActivation() => network.ReportActivation();

    public SocialAccessToken IssueToken(IEnumerable<string> permissions) => Token(network.IssueToken(permissions));

    public void RevokeToken(string tokenString) => network.RevokeToken(tokenString);

    public GraphAnswer Graph(string? tokenString, string query, GraphMethod method) =>
        Answer(query, network.Graph(tokenString, query, method));

    public IReadOnlyList<SocialUserRecord> RequestCandidates(IReadOnlyList<string> filters, IReadOnlyList<string> excludeIds) =>
        network.RequestCandidates(filters, excludeIds);

    public SentAppRequest SendAppRequest(SocialAccessToken token, IReadOnlyList<string> to, string? title, string message, string? data) =>
        network.SendAppRequest(token, to, title, message, data);

    public SocialPost Share(SocialAccessToken token, Uri? link, string? title, string? description, Uri? photo) =>
        network.Share(token, link, title, description, photo);
}
