namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// The social network as its client reaches it over the wire: what the client's dialogs show, the tokens
/// it is issued, the graph answers, the requests and posts it makes. <see cref="LocalSocialNetwork"/> is the
/// one the game uses.
/// </summary>
public interface ISocialNetworkService
{
    string AppName { get; }

    /// <summary>The person logged in on this device.</summary>
    SocialUserRecord Player { get; }

    IReadOnlyList<SocialUserRecord> Friends { get; }

    /// <summary>False while the device cannot reach the network.</summary>
    bool IsReachable { get; }

    void ReportActivation();

    SocialAccessToken IssueToken(IEnumerable<string> permissions);

    void RevokeToken(string tokenString);

    GraphAnswer Graph(string? tokenString, string query, GraphMethod method);

    IReadOnlyList<SocialUserRecord> RequestCandidates(IReadOnlyList<string> filters, IReadOnlyList<string> excludeIds);

    SentAppRequest SendAppRequest(SocialAccessToken token, IReadOnlyList<string> to, string? title, string message, string? data);

    SocialPost Share(SocialAccessToken token, Uri? link, string? title, string? description, Uri? photo);
}
