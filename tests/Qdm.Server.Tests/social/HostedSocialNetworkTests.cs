/*
 * Drives the server's social network over HTTP as devices would: logging in, reading graph nodes,
 * sending and deleting invitations, sharing a page. LogInAsync trades a user id for an access
 * token, and GraphAsync sends that token as a bearer header and insists on status 200. Most of the
 * state checked is what one user did and another user then reads. The restart test runs two
 * servers of its own on one folder, one after the other.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Qdm.Server.Tests.Support;

namespace Qdm.Server.Tests.Social;

public sealed class HostedSocialNetworkTests : ServerTest
{
    /// <summary>
    /// Follows an invitation through its life: Alex sends it, Mira finds it in her requests,
    /// deletes it, and no longer finds it.
    /// </summary>
    [Fact]
    public async Task FriendsOnTwoDevicesSeeEachOtherAndTheInvitationOneSends()
    {
        var alex = await LogInAsync("100001");
        var mira = await LogInAsync("100002");

        // Assert.Single also fixes the size of the list: Alex is the only friend Mira has, which
        // the refusal of 100003 in the next test builds on.
        var friends = await GraphAsync(mira, "me/friends?fields=id,name,picture");
        var alexNode = Assert.Single(friends["data"]!.AsArray());
        Assert.Equal("Alex Morgan", alexNode!["name"]!.ToString());
        var picture = new Uri(alexNode["picture"]!["data"]!["url"]!.ToString());
        // The picture's address must be absolute and on this server. It is then fetched without a
        // token, as an image loader would.
        Assert.StartsWith(Host.BaseAddress.AbsoluteUri + "social/graph/", picture.AbsoluteUri, StringComparison.Ordinal);
        using (var image = await Api.Http.GetAsync(picture))
        {
            Assert.Equal(HttpStatusCode.OK, image.StatusCode);
            Assert.Equal("image/png", image.Content.Headers.ContentType!.MediaType);
        }

        var (status, sent) = await Api.PostAsync("social/v1/apprequests",
            new JsonObject { ["to"] = new JsonArray("100002"), ["message"] = "Come and play", ["data"] = "INVITE" }, alex);
        Assert.Equal(200, status);
        // Filtered by sender, so requests from others in Mira's list would not disturb the test,
        // while a second one from Alex would.
        var requests = await GraphAsync(mira, "me/apprequests");
        var invitation = requests["data"]!.AsArray().Single(r => r!["from"]!["id"]!.ToString() == "100001")!;
        Assert.Equal("INVITE", invitation["data"]!.ToString());
        // Each recipient's copy has its own id, the sent id plus the recipient: a request R to
        // 100002 is R_100002. The deletion below uses that longer id.
        Assert.Equal(sent["id"] + "_100002", invitation["id"]!.ToString());

        using var delete = new HttpRequestMessage(HttpMethod.Delete, "social/graph/" + invitation["id"]);
        delete.Headers.Authorization = new AuthenticationHeaderValue("Bearer", mira);
        Assert.Equal(200, (await Api.SendAsync(delete)).Status);
        requests = await GraphAsync(mira, "me/apprequests");
        Assert.DoesNotContain(requests["data"]!.AsArray(), r => r!["from"]!["id"]!.ToString() == "100001");
    }

    /// <summary>
    /// Four refusals with different statuses: 400 for a recipient who is no friend, 401 for an
    /// unknown token, 400 from the graph without a token, 404 for an unknown user.
    /// </summary>
    [Fact]
    public async Task RequestsWithoutATokenOrToStrangersAreRefused()
    {
        var mira = await LogInAsync("100002");
        var (status, body) = await Api.PostAsync("social/v1/apprequests", new JsonObject { ["to"] = new JsonArray("100003"), ["message"] = "hi" }, mira);
        Assert.Equal(400, status);
        Assert.Equal("invalid-argument", body["error"]!["code"]!.ToString());

        (status, body) = await Api.PostAsync("social/v1/apprequests", new JsonObject { ["to"] = new JsonArray("100001") }, "LSN-not-a-token");
        Assert.Equal(401, status);

        // The graph reports a missing token in its own way: status 400 with the number 2500 in the
        // error, not the 401 of the v1 paths.
        using var graph = await Api.Http.GetAsync("social/graph/me");
        Assert.Equal(HttpStatusCode.BadRequest, graph.StatusCode);
        Assert.Equal(2500, JsonNode.Parse(await graph.Content.ReadAsStringAsync())!["error"]!["code"]!.GetValue<int>());

        (status, _) = await Api.PostAsync("social/v1/login", new JsonObject { ["userId"] = "999" });
        Assert.Equal(404, status);
    }

    [Fact]
    public async Task TheLoginDialogOffersTheNetworksPeopleAndSharesBecomePages()
    {
        // The app and the people are asked for without a token, because a login dialog needs them
        // before anyone is signed in.
        using (var app = await Api.Http.GetAsync("social/v1/app"))
            Assert.Equal("QDM", JsonNode.Parse(await app.Content.ReadAsStringAsync())!["appName"]!.ToString());
        using (var people = await Api.Http.GetAsync("social/v1/people"))
        {
            var list = JsonNode.Parse(await people.Content.ReadAsStringAsync())!.AsArray();
            Assert.Contains(list, p => p!["Id"]!.ToString() == "100001" && p["Name"]!.ToString() == "Alex Morgan");
        }

        var alex = await LogInAsync("100001");
        var (_, post) = await Api.PostAsync("social/v1/shares", new JsonObject { ["link"] = "https://qdm.invalid/play", ["title"] = "My machine" }, alex);
        // Read without a token too: the page is addressed by the sharer's id and the post's id
        // from the answer.
        using var page = await Api.Http.GetAsync($"social/www/100001/posts/{post["id"]}");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("My machine", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task TokensAndInvitationsOutliveARestartOfTheServer()
    {
        // Declared first and so disposed last, after the second server has let go of the folder.
        using var folder = new TempFolder();
        string mira;
        // The block ends the first server before the second starts on the same folder, so whatever
        // the second knows comes from there.
        await using (var first = await folder.StartServerAsync())
        {
            using var firstApi = new ServerApi(first);
            var alex = await LogInAsync(firstApi, "100001");
            mira = await LogInAsync(firstApi, "100002");
            var (status, _) = await firstApi.PostAsync("social/v1/apprequests", new JsonObject { ["to"] = new JsonArray("100002"), ["message"] = "Join", ["data"] = "INVITE" }, alex);
            Assert.Equal(200, status);
        }
        await using var second = await folder.StartServerAsync();
        using var secondApi = new ServerApi(second);
        // Uses the token issued by the first server. GraphAsync requires status 200, so this call
        // alone shows that the token survived.
        var requests = await GraphAsync(secondApi, mira, "me/apprequests");
        Assert.Contains(requests["data"]!.AsArray(), r => r!["from"]!["id"]!.ToString() == "100001" && r["data"]!.ToString() == "INVITE");
    }

    private Task<string> LogInAsync(string userId) => LogInAsync(Api, userId);

    private Task<JsonObject> GraphAsync(string token, string query) => GraphAsync(Api, token, query);

    /// <summary>
    /// Asserts the status itself, so a failed login stops the test here and not later at a missing
    /// token.
    /// </summary>
    private static async Task<string> LogInAsync(ServerApi api, string userId)
    {
        var (status, login) = await api.PostAsync("social/v1/login",
            new JsonObject { ["userId"] = userId, ["permissions"] = new JsonArray("public_profile", "user_friends") });
        Assert.Equal(200, status);
        return login["accessToken"]!.ToString();
    }

    /// <summary>
    /// For requests that must succeed: any other status fails with the answer's body as the
    /// message. The refusal test therefore calls Http directly.
    /// </summary>
    private static async Task<JsonObject> GraphAsync(ServerApi api, string token, string query)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "social/graph/" + query);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var (status, body) = await api.SendAsync(request);
        Assert.True(status == 200, body.ToJsonString());
        return body;
    }
}
