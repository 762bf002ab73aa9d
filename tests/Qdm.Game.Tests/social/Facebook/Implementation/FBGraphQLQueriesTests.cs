/*
 * Pins the exact query texts sent to the Graph API: the list of user fields, the queries for the
 * player and friends, and the reading and deleting of app requests.
 */
using SocialAdapter.Facebook.Implementation;

namespace Qdm.Game.Tests.Social.Facebook.Implementation;

public sealed class FBGraphQLQueriesTests
{
    [Fact]
    public void AllUserFields_AreJoinedByCommas_InOrder()
    {
        Assert.Equal("id,name,gender,age_range,picture", FBGraphQLFields.FBUserFields.ALL_FIELDS);
    }

    /// <summary>
    /// Null and an empty string both leave out the "?fields=" part entirely, so the query never
    /// ends in an empty parameter.
    /// </summary>
    [Theory]
    [InlineData(null, "/me", "/me/friends")]
    [InlineData("", "/me", "/me/friends")]
    [InlineData("id,name", "/me?fields=id,name", "/me/friends?fields=id,name")]
    public void MeAndFriends_AddTheFieldsWhenGiven(string? fields, string me, string friends)
    {
        Assert.Equal(me, FBGraphQLQueries.MeQuery(fields));
        Assert.Equal(friends, FBGraphQLQueries.FriendsQuery(fields));
    }

    [Fact]
    public void AppRequests_AndTheirDeletion()
    {
        Assert.Equal("/me/apprequests", FBGraphQLQueries.AppRequestsQuery);
        Assert.Equal("/600000000001_100001", FBGraphQLQueries.DeleteAppRequestQuery("600000000001_100001"));
    }
}
