/*
 * Builds the relative paths that FBSocialAdapter hands to the client's API call.
 */
namespace SocialAdapter.Facebook.Implementation;

/// <summary>The graph request paths the adapter sends.</summary>
public static class FBGraphQLQueries
{
    public static string AppRequestsQuery => "/me/apprequests";

    public static string MeQuery(string? fields) => WithFields("/me", fields);

    public static string FriendsQuery(string? fields) => WithFields("/me/friends", fields);

    public static string DeleteAppRequestQuery(string appRequestId) => "/" + appRequestId;

    /// <summary>
    /// MeQuery("id,name") gives "/me?fields=id,name"; null or "" gives the bare "/me", so no empty
    /// parameter is sent.
    /// </summary>
    private static string WithFields(string path, string? fields) =>
        string.IsNullOrEmpty(fields) ? path : path + "?fields=" + fields;
}
