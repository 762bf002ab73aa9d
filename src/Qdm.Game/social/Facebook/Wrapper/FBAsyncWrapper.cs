/*
 * Bridges the client's callbacks to async and await: a request method gives Call a lambda that
 * starts the client call, and Call supplies the callback that completes the task. Errors and
 * cancellations the client reports arrive inside the result, so FBSocialAdapter inspects the
 * result instead of catching. No state is kept here; the client is passed in on each call.
 */
using Qdm.Platform.SocialNetwork;

namespace SocialAdapter.Facebook.Wrapper;

/// <summary>
/// The only code that calls the social network's client: each callback call becomes a task completed by
/// the client's callback with its raw result. No time-out and no failure of its own; a client call that
/// throws faults the task.
/// </summary>
public static class FBAsyncWrapper
{
    public static bool IsInitialized(SocialNetworkClient client) => client.IsInitialized;

    public static bool IsLoggedIn(SocialNetworkClient client) => client.IsLoggedIn;

    public static void ActivateApp(SocialNetworkClient client) => client.ActivateApp();

    /// <summary>
    /// The callback carries no value, so true means only that it ran; the adapter asks
    /// IsInitialized afterwards to learn the outcome.
    /// </summary>
    public static Task<bool> Init(SocialNetworkClient client) =>
        Call<bool>(done => client.Init(() => done(true)));

    public static Task<SocialLoginResult> LogInWithReadPermissions(SocialNetworkClient client, IEnumerable<string> permissions) =>
        Call<SocialLoginResult>(done => client.LogInWithReadPermissions(permissions, done));

    public static Task<SocialGraphResult> API(SocialNetworkClient client, string query, GraphMethod method) =>
        Call<SocialGraphResult>(done => client.API(query, method, done));

    public static Task<SocialAppRequestResult> AppRequest(
        SocialNetworkClient client,
        string message,
        IEnumerable<string>? to,
        IEnumerable<object>? filters,
        IEnumerable<string>? excludeIds,
        int? maxRecipients,
        string? data,
        string? title) =>
        Call<SocialAppRequestResult>(done => client.AppRequest(message, to, filters, excludeIds, maxRecipients, data, title, done));

    public static Task<SocialShareResult> ShareLink(SocialNetworkClient client, Uri? contentURL, string? contentTitle, string? contentDescription, Uri? photoURL) =>
        Call<SocialShareResult>(done => client.ShareLink(contentURL, contentTitle, contentDescription, photoURL, done));

    public static void LogOut(SocialNetworkClient client) => client.LogOut();

    private static Task<T> Call<T>(Action<Action<T>> call)
    {
        // Made without RunContinuationsAsynchronously, so code awaiting the task may run inside
        // the client's callback.
        var completion = new TaskCompletionSource<T>();
        try
        {
            // The first result stands: with TrySetResult a repeated callback is ignored instead of
            // throwing into the client. The callback may also run before this call returns, and
            // the task is then already complete.
            call(result => completion.TrySetResult(result));
        }
        catch (Exception e)
        {
            // Has no effect if the callback delivered a result before the client threw.
            completion.TrySetException(e);
        }
        return completion.Task;
    }
}
