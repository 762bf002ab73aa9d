/*
 * Exercises the in-process social network directly, without the client: Graph requests answered as
 * JSON, app requests and access tokens. A test gets a token from IssueToken, sends a path with it
 * through Graph, and compares the answer's body or its error. The data comes from
 * SocialNetworkFixture, which starts with a player, his friends and two received app requests; the
 * expected ids and counts depend on it.
 */
using System.Text.Json.Nodes;
using Qdm.Platform.SocialNetwork;

namespace Qdm.Platform.Tests.SocialNetwork;

public sealed class LocalSocialNetworkTests
{
    /// <summary>
    /// Built anew for each test, because xUnit creates an instance per test. Deleted requests and
    /// revoked tokens therefore do not carry over.
    /// </summary>
    private readonly SocialNetworkFixture fixture = new();

    private LocalSocialNetwork Network => fixture.Network;

    /// <summary>
    /// Issues a new token for the player. With no arguments it still carries public_profile, which
    /// is enough for /me.
    /// </summary>
    private string Token(params string[] permissions) => Network.IssueToken(permissions).TokenString;

    private static JsonNode Json(GraphAnswer answer)
    {
        // The body is passed as the failure message, so an unexpected error answer shows its text
        // in the test output.
        Assert.False(answer.IsError, answer.Body);
        return JsonNode.Parse(answer.Body)!;
    }

    [Fact]
    public void Me_WithAllFields_AnswersTheGraphShape()
    {
        var answer = Network.Graph(Token(), "/me?fields=id,name,gender,age_range,picture", GraphMethod.Get);

        // Fields come in the order they were asked for. The age range has no max here, while a
        // friend in the range 18 to 20 has both ends, and a picture without a type is the small
        // one, 50 by 50.
        Assert.Equal(
            """{"id":"100001","name":"Alex Morgan","gender":"male","age_range":{"min":21},"picture":{"data":{"height":50,"is_silhouette":false,"url":"https://graph.social.invalid/100001/picture?type=small","width":50}}}""",
            answer.Body);
    }

    /// <summary>
    /// Without a fields list the answer is id and name. If id is not asked for, it is added at the
    /// end. The leading slash is optional, and picture.type(large) changes both the size and the
    /// address.
    /// </summary>
    [Theory]
    [InlineData("/me", """{"id":"100001","name":"Alex Morgan"}""")]
    [InlineData("me?fields=name", """{"name":"Alex Morgan","id":"100001"}""")]
    [InlineData("/me?fields=picture.type(large)", """{"picture":{"data":{"height":200,"is_silhouette":false,"url":"https://graph.social.invalid/100001/picture?type=large","width":200}},"id":"100001"}""")]
    public void Me_AnswersTheAskedFields_AndAlwaysTheId(string query, string expected)
    {
        Assert.Equal(expected, Network.Graph(Token(), query, GraphMethod.Get).Body);
    }

    [Fact]
    public void Friends_ListOnlyFriendsWhoPlay_WithTheAskedFields_AndCountAll()
    {
        var answer = Json(Network.Graph(Token("user_friends"), "/me/friends?fields=id,name,gender,age_range,picture", GraphMethod.Get));

        var data = answer["data"]!.AsArray();
        // Three of the player's six friends play the app and are listed; total_count still counts
        // the six.
        Assert.Equal(["100002", "100003", "100006"], data.Select(f => (string)f!["id"]!));
        Assert.Equal("""{"min":18,"max":20}""", data[0]!["age_range"]!.ToJsonString());
        Assert.Equal("female", (string)data[0]!["gender"]!);
        Assert.Equal("https://graph.social.invalid/100002/picture?type=small", (string)data[0]!["picture"]!["data"]!["url"]!);
        Assert.Equal(6, (int)answer["summary"]!["total_count"]!);
        Assert.NotNull(answer["paging"]!["cursors"]!["after"]);
        // The three friends fit on one page, so there are cursors but no link to a next page.
        Assert.Null(answer["paging"]!["next"]);
    }

    [Fact]
    public void Friends_WithoutTheFriendsPermission_AreAnEmptyList()
    {
        var answer = Json(Network.Graph(Token(), "/me/friends", GraphMethod.Get));

        // A missing permission is not an error: the list is empty and has no paging, but the total
        // is still told.
        Assert.Equal("""{"data":[],"summary":{"total_count":6}}""", answer.ToJsonString());
    }

    [Fact]
    public void Friends_ComeInPages_FollowedByTheAfterCursor()
    {
        var token = Token("user_friends");

        // With three listed friends and a limit of 2, the first page holds two and the second one.
        var first = Json(Network.Graph(token, "/me/friends?limit=2", GraphMethod.Get));
        var after = (string)first["paging"]!["cursors"]!["after"]!;
        // The cursor is treated as opaque text and escaped, since it may hold characters with a
        // meaning in a query string.
        var second = Json(Network.Graph(token, "/me/friends?limit=2&after=" + Uri.EscapeDataString(after), GraphMethod.Get));

        Assert.Equal(["100002", "100003"], first["data"]!.AsArray().Select(f => (string)f!["id"]!));
        // The next link repeats the limit, so following it gives pages of the same size. The last
        // page has no such link.
        Assert.StartsWith("https://graph.social.invalid/me/friends?limit=2&after=", (string)first["paging"]!["next"]!);
        Assert.Equal(["100006"], second["data"]!.AsArray().Select(f => (string)f!["id"]!));
        Assert.Null(second["paging"]!["next"]);
    }

    [Fact]
    public void AppRequests_AnswerTheReceivedRequests_NewestFirst()
    {
        var answer = Json(Network.Graph(Token(), "/me/apprequests", GraphMethod.Get));

        var data = answer["data"]!.AsArray();
        // An id joins the request and its recipient: 600000000002_100001 is request 600000000002
        // as received by user 100001. GraphJson.Write is used for comparing because ToJsonString
        // with default options would escape the plus sign in +0000.
        Assert.Equal(
            """{"application":{"name":"QDM","id":"480611904419773"},"created_time":"2026-01-01T10:15:00+0000","from":{"name":"Oskar Lind","id":"100003"},"message":"Here are some spins for you","to":{"name":"Alex Morgan","id":"100001"},"data":"GIFT","id":"600000000002_100001"}""",
            GraphJson.Write(data[0]!));
        Assert.Equal("600000000001_100001", (string)data[1]!["id"]!);
        Assert.Equal("INVITE", (string)data[1]!["data"]!);
    }

    [Fact]
    public void DeletingAReceivedRequest_RemovesIt_Once()
    {
        var token = Token();

        var deleted = Network.Graph(token, "/600000000001_100001", GraphMethod.Delete);
        // The second delete finds nothing and answers error 803, so a caller can tell that the
        // request was already gone. The other received request stays in the list.
        var again = Network.Graph(token, "/600000000001_100001", GraphMethod.Delete);
        var left = Json(Network.Graph(token, "/me/apprequests", GraphMethod.Get))["data"]!.AsArray();

        Assert.Equal("""{"success":true}""", deleted.Body);
        Assert.Equal("(#803) Some of the aliases you requested do not exist: 600000000001_100001", again.ErrorMessage);
        Assert.Equal(["600000000002_100001"], left.Select(r => (string)r!["id"]!));
    }

    [Fact]
    public void ARequestSentToOthers_CannotBeDeletedByItsSender()
    {
        var token = Network.IssueToken([]);
        var sent = Network.SendAppRequest(token, ["100004"], "invite title", "invite message", "INVITE");

        // The id is well formed and the request exists, but it belongs to the recipient 100004.
        // The sender gets a 404, as for an unknown id, and the request stays.
        var answer = Network.Graph(token.TokenString, "/" + sent.Id + "_100004", GraphMethod.Delete);

        Assert.Equal(404, answer.StatusCode);
        Assert.Single(Network.AppRequests, r => r.Id == sent.Id);
    }

    /// <summary>
    /// The word valid stands for a freshly issued token; null and forged are passed as they are.
    /// Reading a request id with GET is an unknown path, although DELETE accepts the same id. Field
    /// names are checked for friends as well as for /me.
    /// </summary>
    [Theory]
    [InlineData(null, "/me", 2500, "An active access token must be used to query information about the current user.")]
    [InlineData("forged", "/me", 190, "Invalid OAuth access token.")]
    [InlineData("valid", "/me/feed", 2500, "Unknown path components: /me/feed")]
    [InlineData("valid", "/600000000001_100001", 2500, "Unknown path components: /600000000001_100001")]
    [InlineData("valid", "/me?fields=id,birthday", 100, "(#100) Tried accessing nonexisting field (birthday) on node type (User)")]
    [InlineData("valid", "/me/friends?fields=email", 100, "(#100) Tried accessing nonexisting field (email) on node type (User)")]
    public void FailedRequests_AnswerAnErrorObject(string? token, string query, int code, string message)
    {
        var answer = Network.Graph(token == "valid" ? Token() : token, query, GraphMethod.Get);

        // The message is available both from the answer object and inside the JSON body, and the
        // two must agree.
        Assert.Equal(message, answer.ErrorMessage);
        var error = JsonNode.Parse(answer.Body)!["error"]!;
        Assert.Equal(message, (string)error["message"]!);
        Assert.Equal("OAuthException", (string)error["type"]!);
        Assert.Equal(code, (int)error["code"]!);
    }

    [Fact]
    public void Tokens_NameThePlayer_AndOnlyIssuedUnrevokedOnesAreFound()
    {
        var token = Network.IssueToken(["user_friends", "publish_everything"]);

        Assert.Equal(SocialNetworkFixture.PlayerId, token.UserId);
        // The permission public_profile is granted without being asked for. A permission the
        // network does not know is listed as declined instead of failing the login.
        Assert.Equal(["public_profile", "user_friends"], token.Permissions);
        Assert.Equal(["publish_everything"], token.DeclinedPermissions);
        Assert.Same(token, Network.FindToken(token.TokenString));
        // A lookup needs the exact string; one extra character finds nothing, and neither does an
        // empty string.
        Assert.Null(Network.FindToken(token.TokenString + "0"));
        Assert.Null(Network.FindToken(""));
        // ToString leaves the token string out, so printing the object does not reveal it.
        Assert.DoesNotContain(token.TokenString, token.ToString(), StringComparison.Ordinal);

        Network.RevokeToken(token.TokenString);
        Assert.Null(Network.FindToken(token.TokenString));
    }

    [Fact]
    public void TwoTokens_AreNeverTheSame()
    {
        // Both tokens name the same player with the same permissions. They must differ, because
        // tokens are found and revoked by their string, and revoking one would otherwise end the
        // other.
        Assert.NotEqual(Network.IssueToken([]).TokenString, Network.IssueToken([]).TokenString);
    }
}
