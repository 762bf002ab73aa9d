/*
 * Checks how the adapter's result objects turn an answer's JSON into typed values. Two kinds of
 * input are used: Graph wraps raw text for results that parse an answer themselves, while Map
 * parses the text first for the smaller objects, which take a ready dictionary. List results build
 * those smaller objects out of the entries under "data", so a rule seen on a profile or a request
 * also shapes the lists. The cases separate input that quietly gives null, zero or an empty list
 * from input that throws, and callers depend on that difference. No network or shared state is
 * involved, so the tests can run in any order.
 */
using Qdm.Platform.SocialNetwork;
using SocialAdapter.Core.Declaration;
using SocialAdapter.Facebook.Implementation;

namespace Qdm.Game.Tests.Social.Facebook.Implementation;

/// <summary>The adapter's results read from the client's answers, given as the JSON the network sends.</summary>
public sealed class FBSocialResultsTests
{
    private const SocialResultStatusCode Ok = SocialResultStatusCode.Ok;

    /// <summary>
    /// Passes the text on unparsed, so broken JSON such as "not json" reaches the result under test
    /// instead of failing here.
    /// </summary>
    private static SocialGraphResult Graph(string json) => new(false, null, json);

    /// <summary>
    /// The text must be a JSON object: the null-forgiving mark only silences the compiler, and a
    /// null map would set off the constructors' own null handling instead of the case meant.
    /// </summary>
    private static IDictionary<string, object?> Map(string json) => GraphJson.ParseObject(json)!;

    [Theory]
    [InlineData(SocialResultStatusCode.Error, null)]
    [InlineData(SocialResultStatusCode.Error, "")]
    [InlineData(SocialResultStatusCode.Canceled, "")]
    [InlineData(SocialResultStatusCode.None, null)]
    public void AResultThatIsNotOk_NeedsADescription(SocialResultStatusCode code, string? description)
    {
        // The answer is null as well, yet the complaint is about the description, and null and
        // empty text are refused alike. The whole message is compared, so giving the exception a
        // parameter name, which .NET appends to the message, would break this.
        var error = Assert.Throws<ArgumentException>(() => new FBSocialFriendsResult(null, code, description));

        Assert.Equal("if ResultStatusCode not equals \"Ok\" ResultDescription must be not null", error.Message);
    }

    [Fact]
    public void AnOkResult_MayHaveNoDescription_AndACancelledOneKeepsItsOwn()
    {
        Assert.Null(new FBSocialResult(Ok, null).ResultDescription);
        // A missing raw answer is accepted as long as the description is there; the invited ids
        // then stay null and the code and text come back unchanged.
        var cancelled = new FBSocialInviteResult(null, SocialResultStatusCode.Canceled, "is canceled");
        Assert.Equal((SocialResultStatusCode.Canceled, "is canceled", (IReadOnlyList<string>?)null),
            (cancelled.ResultStatusCode, cancelled.ResultDescription, cancelled.InvitedFriendsIds));
    }

    [Theory]
    [InlineData("""{"gender":"Female"}""", SocialGender.Female)]
    [InlineData("""{"gender":"FEMALE"}""", SocialGender.Female)]
    [InlineData("""{"gender":"male"}""", SocialGender.Male)]
    [InlineData("""{"gender":"custom"}""", SocialGender.Male)]
    [InlineData("""{"gender":2}""", SocialGender.None)]
    [InlineData("""{"id":"1"}""", SocialGender.None)]
    public void Gender_FromItsText(string json, SocialGender expected)
    {
        // Case is ignored for "female", and any other text counts as male, so "custom" gives Male.
        // A number or a missing key is not text and gives None.
        Assert.Equal(expected, new FBSocialUserProfile(Map(json)).UserGender);
    }

    [Theory]
    [InlineData("""{"min":21}""", 21, 21)]
    [InlineData("""{"min":18,"max":20}""", 18, 20)]
    [InlineData("""{"max":17}""", 0, 17)]
    [InlineData("""{"min":"21"}""", 21, 21)]
    [InlineData("{}", 0, 0)]
    public void AgeRange_MinAndMax(string json, int min, int max)
    {
        // With two dollar signs the doubled braces mark the inserted value and single ones are
        // plain JSON: {"min":21} becomes {"age_range":{"min":21}}. A missing max takes the value
        // of min, giving (21, 21), but a missing min stays 0, giving (0, 17). Number text such as
        // "21" is converted.
        var range = Assert.IsType<FBSocialAgeRange>(new FBSocialUserProfile(Map($$"""{"age_range":{{json}}}""")).UserAgeRange);

        Assert.Equal((min, max), (range.Min, range.Max));
    }

    [Fact]
    public void AgeRange_OfNoMapIsZero_AndOfNoNumberFails()
    {
        var none = new FBSocialAgeRange(null);
        Assert.Equal((0, 0), (none.Min, none.Max));
        // The profile checks that the value is a map before it builds a range, so a bare 21 gives
        // no range at all, not a range of zeros.
        Assert.Null(new FBSocialUserProfile(Map("""{"age_range":21}""")).UserAgeRange);
        // Conversion failures are passed on to the caller: text that is no number gives a
        // FormatException, and a list, which cannot be converted at all, gives an
        // InvalidCastException.
        Assert.Throws<FormatException>(() => new FBSocialAgeRange(Map("""{"min":"adult"}""")));
        Assert.Throws<InvalidCastException>(() => new FBSocialAgeRange(Map("""{"min":[21]}""")));
    }

    [Fact]
    public void Profile_ReadsItsTextsAndPicture_AndNeedsAMap()
    {
        var profile = new FBSocialUserProfile(Map(
            """{"id":"100002","name":"Mira Holt","picture":{"data":{"height":50,"is_silhouette":false,"url":"https://graph.social.invalid/100002/picture?type=small","width":50}}}"""));
        // Values of the wrong type are dropped, not converted: the numeric id does not become
        // "100002", and a picture given as plain text instead of a map leaves the avatar null.
        var odd = new FBSocialUserProfile(Map("""{"id":100002,"name":null,"picture":"https://x.example/p.png"}"""));

        Assert.Equal(("100002", "Mira Holt"), (profile.UserId, profile.UserName));
        Assert.Equal(new Uri("https://graph.social.invalid/100002/picture?type=small"), Assert.IsType<FBSocialUserAvatar>(profile.UserAvatar).AvatarUri);
        Assert.Equal(((string?)null, (string?)null, (ISocialUserAvatar?)null), (odd.UserId, odd.UserName, odd.UserAvatar));
        Assert.Equal("fbObject", Assert.Throws<ArgumentNullException>(() => new FBSocialUserProfile(null)).ParamName);
    }

    [Theory]
    [InlineData("""{"data":{"url":"https://graph.social.invalid/1/picture"}}""", "https://graph.social.invalid/1/picture")]
    [InlineData("""{"data":{"url":42}}""", null)]
    [InlineData("""{"data":{"url":"no address"}}""", null)]
    [InlineData("""{"data":"https://graph.social.invalid/1/picture"}""", null)]
    [InlineData("""{"url":"https://graph.social.invalid/1/picture"}""", null)]
    public void Avatar_AddressFromPictureData(string json, string? expected)
    {
        // The address is found only by going through "data" to "url". A number, text that is no
        // address, a "data" that is no map and a "url" at the top level each end in a null address
        // without an exception.
        Assert.Equal(expected, new FBSocialUserAvatar(Map(json)).AvatarUri?.AbsoluteUri);
    }

    [Theory]
    [InlineData("INVITE", SocialAppRequestType.Invite)]
    [InlineData("invite", SocialAppRequestType.Unknown)]
    [InlineData("GIFT", SocialAppRequestType.Unknown)]
    public void AppRequest_IsAnInvitationOnlyForItsExactData(string data, SocialAppRequestType expected)
    {
        // Three dollar signs are needed because the JSON itself ends in two closing braces, which
        // a string with two dollar signs would take for the end of an inserted value.
        var request = new FBSocialAppRequestInfo(Map($$$"""{"id":"7_1","data":"{{{data}}}","message":"m","from":{"name":"Mira Holt","id":"100002"},"to":{"id":"100001"}}"""));

        // The type comes from a case-sensitive comparison with "INVITE", so "invite" gives
        // Unknown. The data text is kept as received whatever the type, so callers can still read
        // it.
        Assert.Equal((expected, "7_1", "m", "100002", "100001", data),
            (request.Type, request.Id, request.Message, request.From, request.To, request.Data));
    }

    [Fact]
    public void AppRequest_WithOddPeople_HasNoSenderOrRecipient_AndNeedsAMap()
    {
        // The sender is bare text instead of a map and the recipient's id is a number, so neither
        // is read. With no "data" key the type falls back to Unknown.
        var request = new FBSocialAppRequestInfo(Map("""{"id":"7_1","from":"100002","to":{"id":100001}}"""));

        Assert.Equal(((string?)null, (string?)null, SocialAppRequestType.Unknown), (request.From, request.To, request.Type));
        Assert.Equal("fbDataObject", Assert.Throws<ArgumentNullException>(() => new FBSocialAppRequestInfo(null)).ParamName);
    }

    [Fact]
    public void Friends_KeepTheProfiles_AndSkipStrayEntries()
    {
        // Of the five entries, 42, "x" and null are not maps and are passed over, which leaves two
        // profiles in their given order. The total_count of 6 has no effect on the list.
        var result = new FBSocialFriendsResult(Graph("""{"data":[{"id":"100002","name":"Mira Holt"},42,"x",null,{"id":"100003"}],"summary":{"total_count":6}}"""), Ok, "ok");

        Assert.Equal(["100002", "100003"], result.FriendsSocialUserProfiles!.Select(f => f.UserId));
    }

    [Theory]
    [InlineData("""{"summary":{"total_count":0}}""", SocialResultStatusCode.Ok)]
    [InlineData("""{"data":[{"id":"1"}]}""", SocialResultStatusCode.Error)]
    [InlineData("not json", SocialResultStatusCode.Ok)]
    public void Friends_WithoutDataOrNotOk_AreNull(string json, SocialResultStatusCode code)
    {
        // Three separate ways to null: the "data" key is missing, the status is not Ok although a
        // friend is present, or the text does not parse. Callers must be ready for null here, not
        // for an empty list.
        Assert.Null(new FBSocialFriendsResult(Graph(json), code, "failed").FriendsSocialUserProfiles);
    }

    [Theory]
    [InlineData("""{"data":{"id":"1"}}""")]
    [InlineData("""{"data":null}""")]
    public void Friends_WhoseDataIsNoList_Fail(string json)
    {
        // A "data" key that is present must hold a list. Even an explicit null throws, whereas a
        // missing key only gives a null list.
        Assert.Throws<InvalidCastException>(() => new FBSocialFriendsResult(Graph(json), Ok, "ok"));
    }

    [Fact]
    public void AppRequests_KeepTheirOrder()
    {
        // The ids run from higher to lower, so a result that sorted by id would fail here.
        var result = new FBSocialAppRequestsResult(Graph("""{"data":[{"id":"2_1","data":"GIFT"},{"id":"1_1","data":"INVITE"}]}"""), Ok, "ok");

        Assert.Equal([("2_1", SocialAppRequestType.Unknown), ("1_1", SocialAppRequestType.Invite)],
            result.AppRequestsInfo.Select(r => (r.Id, r.Type)));
    }

    [Fact]
    public void AppRequests_NotOk_AreAnEmptyList()
    {
        // The answer holds a request, but the Error status keeps it from being read. Unlike the
        // friends' list, this one is then empty and not null, so it can be looped over without a
        // check.
        var result = new FBSocialAppRequestsResult(Graph("""{"data":[{"id":"2_1"}]}"""), SocialResultStatusCode.Error, "Invalid OAuth access token.");

        Assert.NotNull(result.AppRequestsInfo);
        Assert.Empty(result.AppRequestsInfo);
    }

    [Theory]
    [InlineData("""{"paging":{}}""", typeof(KeyNotFoundException))]
    [InlineData("""{"data":{"id":"2_1"}}""", typeof(InvalidCastException))]
    [InlineData("""{"data":[{"id":"2_1"},7]}""", typeof(InvalidCastException))]
    [InlineData("[]", typeof(InvalidCastException))]
    public void AppRequests_OfAMalformedAnswer_Fail(string json, Type expected)
    {
        // Requests are read more strictly than friends: a missing "data" key throws, and one stray
        // entry such as 7 fails the whole list instead of being skipped. A top-level array fails
        // too, because the answer has to be a map.
        Assert.Throws(expected, () => new FBSocialAppRequestsResult(Graph(json), Ok, "ok"));
    }

    [Fact]
    public void Invite_NamesTheRecipients_OrNullWhenThereAreNone()
    {
        var sent = new SocialAppRequestResult(false, null, null, "7", ["100004", "100005"]);

        Assert.Equal(["100004", "100005"], new FBSocialInviteResult(sent, Ok, "ok").InvitedFriendsIds);
        // An empty recipient list is turned into null, the same as a missing answer, so a non-null
        // list holds at least one id.
        Assert.Null(new FBSocialInviteResult(new SocialAppRequestResult(false, null, null, "7", []), Ok, "ok").InvitedFriendsIds);
        Assert.Null(new FBSocialInviteResult(null, Ok, "ok").InvitedFriendsIds);
    }

    [Fact]
    public void Share_WithAPostId_HasThePostsAddressUnderTheGivenWebRoot_AndWithoutOneNone()
    {
        // This root differs from the one expected in MakePostUrl_JoinsTheWebRootTheUserAndThePost,
        // which shows that the address follows the root passed in.
        var root = new Uri("https://web.other.invalid/");
        var shared = new FBSocialShareResult(root, "100001", new SocialShareResult(false, null, null, "900000000001"), Ok, "ok");
        // The status is Ok and both root and user are known, yet without a post id there is
        // nothing to point to, so the address stays null as well.
        var silent = new FBSocialShareResult(root, "100001", new SocialShareResult(false, null, null, null), Ok, "ok");

        Assert.Equal(new Uri("https://web.other.invalid/100001/posts/900000000001"), shared.PostUri);
        Assert.Equal(((string?)null, (Uri?)null), (silent.PostId, silent.PostUri));
    }

    [Fact]
    public void MakePostUrl_JoinsTheWebRootTheUserAndThePost()
    {
        // User and post are joined as root, user, "posts", post: "100001" and "42" give
        // /100001/posts/42.
        Assert.Equal("https://www.social.invalid/100001/posts/42", FBUrls.MakePostUrl(new Uri(SocialNetworkConfig.LocalWebRoot), "100001", "42").AbsoluteUri);
    }

    [Fact]
    public void AuthToken_CarriesTheTokenAndItsUser_ButDoesNotPrintTheToken()
    {
        var token = new FBSocialAuthToken(new SocialAccessToken("LSN42", "100001", [], []));

        Assert.Equal(("LSN42", "100001"), (token.Token, token.UserId));
        // ToString is easily called by logging or string building, so the secret must stay out of
        // its text.
        Assert.DoesNotContain("LSN42", token.ToString(), StringComparison.Ordinal);
        // A missing client token is accepted and gives a null Token, so callers have to check the
        // text and not only the object.
        Assert.Null(new FBSocialAuthToken(null).Token);
    }
}
