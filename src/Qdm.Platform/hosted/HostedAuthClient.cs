/*
 * Posts sign-in requests to the server, holds the resulting session and keeps its token fresh.
 * Both working sign-in methods go through PostAsync and then Start, which stores the session, sets
 * a one-shot renewal timer and raises SessionChanged. The timer, or TokenRefused, runs RenewAsync,
 * which swaps in the new token only if the one it renewed is still current. The session,
 * anonymous, renewal and disposed fields are shared between threads and touched only under gate;
 * requests and SessionChanged happen outside it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qdm.Platform.Auth;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Hosted;

/// <summary>
/// Sign-in with the server: anonymously with this device's kept id and secret (the same player on every
/// start), or with a social network token the server checks. The server's token is renewed before it
/// expires; the database connection presents whatever token is current. Tokens and the device secret are
/// never logged.
/// </summary>
public sealed class HostedAuthClient : IAuthClient, IDisposable
{
    private readonly HttpClient http;
    private readonly string dataFolder;
    private readonly TimeProvider time;
    private readonly ILog? log;
    private readonly object gate = new();
    /// <summary>
    /// Null while signed out. A Session is immutable, so a reference copied under gate can be read
    /// after the lock is released.
    /// </summary>
    private Session? session;
    /// <summary>
    /// Set with each started session; RenewAsync reads it to decide whether a refused token can be
    /// replaced without the player.
    /// </summary>
    private bool anonymous;
    private ITimer? renewal;
    /// <summary>
    /// Once true, Start and RenewAsync store no session and set no timer, even when their request
    /// was already under way.
    /// </summary>
    private bool disposed;

    internal HostedAuthClient(HttpClient http, string dataFolder, TimeProvider time, ILog? log)
    {
        this.http = http;
        this.dataFolder = dataFolder;
        this.time = time;
        this.log = log;
    }

    /// <summary>Raised (on any thread) when the current token changes: signed in, renewed, signed out.</summary>
    internal event Action? SessionChanged;

    public string? CurrentUserId
    {
        get
        {
            lock (gate) return session?.UserId;
        }
    }

    internal string? Token
    {
        get
        {
            lock (gate) return session?.Token;
        }
    }

    private ILog Log => log ?? EngineLog.Current;

    public async Task<string> SignInAnonymouslyAsync()
    {
        // Gives the caller its task before the device file is read or created.
        await Task.Yield();
        var device = DeviceCredentials.LoadOrCreate(dataFolder);
        var body = new JsonObject { ["deviceId"] = device.DeviceId, ["deviceSecret"] = device.DeviceSecret };
        var signedIn = await PostAsync("v1/auth/anonymous", body, bearer: null).ConfigureAwait(false);
        Start(signedIn, isAnonymous: true);
        return signedIn.UserId;
    }

    public async Task<string> SignInWithSocialTokenAsync(string accessToken)
    {
        await Task.Yield();
        if (string.IsNullOrEmpty(accessToken))
            throw new AuthException("invalid-credential", "No social network access token was given.");
        var signedIn = await PostAsync("v1/auth/social", new JsonObject { ["accessToken"] = accessToken }, bearer: null).ConfigureAwait(false);
        Start(signedIn, isAnonymous: false);
        return signedIn.UserId;
    }

    /// <summary>
    /// The e-mail methods return a task that has already failed, so the error appears on await and
    /// no request is sent.
    /// </summary>
    public Task<IReadOnlyList<string>> FetchSignInMethodsForEmailAsync(string email) => Task.FromException<IReadOnlyList<string>>(EmailRefused());

    public Task<string> SignInWithEmailAsync(string email, string password) => Task.FromException<string>(EmailRefused());

    public Task<string> CreateUserWithEmailAsync(string email, string password) => Task.FromException<string>(EmailRefused());

    public void SignOut()
    {
        Session? ended;
        lock (gate)
        {
            // Kept so the token can still be sent below. Clearing the field first also makes a
            // renewal in flight find a different token and drop its result.
            ended = session;
            session = null;
            renewal?.Dispose();
            renewal = null;
        }
        if (ended == null) return;
        SessionChanged?.Invoke();
        // The server revokes the token; should it not hear of it, the token still expires by itself.
        _ = PostAsync("v1/auth/signout", null, ended.Token, expectSession: false).ContinueWith(
            t => Log.Warning("The server did not confirm the sign-out: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public void Dispose()
    {
        lock (gate)
        {
            // The HttpClient was handed in through the constructor and is not disposed here.
            disposed = true;
            renewal?.Dispose();
        }
    }

    /// <summary>The server refused this token on the connection: renew it, or sign in again when it cannot be renewed.</summary>
    internal void TokenRefused(string token)
    {
        lock (gate)
        {
            // A refusal can arrive late: if token A is refused after B has replaced it, B stays
            // and nothing is renewed.
            if (session?.Token != token) return;
        }
        _ = RenewAsync(token);
    }

    private void Start(Session signedIn, bool isAnonymous)
    {
        lock (gate)
        {
            if (disposed) return;
            session = signedIn;
            anonymous = isAnonymous;
            ScheduleRenewalLocked(signedIn);
        }
        SessionChanged?.Invoke();
    }

    /// <summary>
    /// The caller must hold gate, because renewal is replaced here.
    /// </summary>
    private void ScheduleRenewalLocked(Session current)
    {
        renewal?.Dispose();
        // Renewed when four fifths of its life are gone, so a slow answer still comes before the end. The life
        // is read from the token (issued and expiry times are both the server's), so a device clock that is
        // off does not matter.
        var due = Lifetime(current.Token) * 0.8;
        // Fires once; a successful renewal sets the next timer. A token living 3600 seconds is
        // renewed after 2880, and the five-minute fallback after four minutes.
        renewal = time.CreateTimer(_ => _ = RenewAsync(current.Token), null, due, Timeout.InfiniteTimeSpan);
    }

    private async Task RenewAsync(string token)
    {
        try
        {
            var renewed = await PostAsync("v1/auth/refresh", null, token).ConfigureAwait(false);
            bool changed;
            lock (gate)
            {
                // While the request ran, the player may have signed out or signed in anew; the
                // answer then belongs to a session that is gone and is dropped.
                changed = session?.Token == token && !disposed;
                if (changed)
                {
                    session = renewed;
                    ScheduleRenewalLocked(renewed);
                }
            }
            if (changed) SessionChanged?.Invoke();
        }
        catch (AuthException e) when (e.Code is "unauthenticated" or "invalid-credential")
        {
            bool again;
            // Only a device account can sign in again by itself, and only while the refused token
            // is still the current one.
            lock (gate) again = anonymous && session?.Token == token;
            if (again)
            {
                Log.Info("The server no longer accepts this device's token; signing in again.");
                await TryAsync(SignInAnonymouslyAsync).ConfigureAwait(false);
            }
            else
            {
                Log.Warning("The server no longer accepts the social sign-in (" + e.Message + "); the player must sign in again.");
            }
        }
        catch (AuthException e)
        {
            // No answer: the connection will present the old token again and come back here when refused.
            Log.Warning("The sign-in could not be renewed (" + e.Message + ").");
            lock (gate)
            {
                // Tries the same token again in 30 seconds, and stops once that token is no longer
                // current.
                if (session?.Token == token && !disposed)
                    renewal = time.CreateTimer(_ => _ = RenewAsync(token), null, TimeSpan.FromSeconds(30), Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>
    /// Renewals run with nobody awaiting them, so a failed sign-in ends here as a log line.
    /// </summary>
    private async Task TryAsync(Func<Task<string>> signIn)
    {
        try
        {
            await signIn().ConfigureAwait(false);
        }
        catch (AuthException e)
        {
            Log.Warning("Signing in again failed: " + e.Message);
        }
    }

    /// <summary>
    /// With expectSession true the other overload returns a session or throws, so the result is not
    /// null.
    /// </summary>
    private Task<Session> PostAsync(string address, JsonNode? body, string? bearer) => PostAsync(address, body, bearer, expectSession: true)!;

    private async Task<Session?> PostAsync(string address, JsonNode? body, string? bearer, bool expectSession)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, address);
        if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        HttpResponseMessage response;
        string text;
        try
        {
            response = await http.SendAsync(request).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // HttpClient reports its own timeout as TaskCanceledException, so that counts as
            // unreachable too. RenewAsync does not take this code for a refusal and retries later.
            throw new AuthException("network-request-failed", "The server could not be reached: " + e.Message, e);
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode) throw Refusal(response.StatusCode, text);
            if (!expectSession) return null;
            return Session.Read(text) ?? throw new AuthException("internal", "The server's sign-in answer could not be read.");
        }
    }

    private static AuthException Refusal(HttpStatusCode status, string text)
    {
        // Expects an error object holding code and message. If the body is not such JSON, the
        // status decides: 401 gives "invalid-credential", 500 gives "internal". RenewAsync chooses
        // its path by this code.
        var error = FrameReader.Parse(text)?["error"] as JsonObject;
        var code = error == null ? null : FrameReader.Text(error, "code");
        var message = error == null ? null : FrameReader.Text(error, "message");
        return new AuthException(code ?? (status == HttpStatusCode.Unauthorized ? "invalid-credential" : "internal"),
            message ?? $"The server refused the sign-in ({(int)status}).");
    }

    /// <summary>exp - iat of a JWT; a token that cannot be read counts as a short-lived one.</summary>
    private static TimeSpan Lifetime(string token)
    {
        var fallback = TimeSpan.FromMinutes(5);
        var parts = token.Split('.');
        if (parts.Length != 3) return fallback;
        try
        {
            // JWT parts use the URL form of Base64, which Convert does not accept, so its two
            // special characters are swapped back.
            var payload = parts[1].Replace('-', '+').Replace('_', '/');
            // Restores the dropped padding: 22 characters get two signs, 23 get one, and 24 get
            // none because the outer remainder turns 4 into 0.
            payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
            var claims = FrameReader.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)));
            var issued = claims == null ? null : FrameReader.Number(claims, "iat");
            var expires = claims == null ? null : FrameReader.Number(claims, "exp");
            if (issued == null || expires == null || expires <= issued) return fallback;
            // The cap keeps the delay within a timer's range of about 49 days: 30 days of life
            // gives a renewal after 24.
            return TimeSpan.FromSeconds(Math.Min(expires.Value - issued.Value, TimeSpan.FromDays(30).TotalSeconds));
        }
        catch (FormatException)
        {
            return fallback;
        }
    }

    private static AuthException EmailRefused() =>
        new("operation-not-allowed", "The server signs players in anonymously or with the social network, not with e-mail.");

    private sealed record Session(string UserId, string Token, DateTimeOffset ExpiresAt)
    {
        public static Session? Read(string text)
        {
            var answer = FrameReader.Parse(text);
            if (answer == null) return null;
            var userId = FrameReader.Text(answer, "userId");
            var token = FrameReader.Text(answer, "token");
            var expires = FrameReader.Number(answer, "expiresAt");
            // One missing field makes the whole answer unreadable, which PostAsync reports as
            // "internal".
            return string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token) || expires == null
                ? null
                : new Session(userId, token, DateTimeOffset.FromUnixTimeMilliseconds(expires.Value));
        }

        // Keeps the token out of any log line a session lands in.
        public override string ToString() => "session of " + UserId;
    }
}
