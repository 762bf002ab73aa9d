/*
 * Maps the four sign-in routes under /v1/auth. The anonymous and social routes take from one
 * shared limiter, read the JSON body, turn the credential into a user id and issue a token for it.
 * Refresh and sign-out start from the bearer token of the request instead. A refusal is thrown as
 * a ServerException carrying its error code.
 */
using System.Text.Json.Nodes;
using Qdm.Platform.Auth;
using Qdm.Server.Social;

namespace Qdm.Server.Auth;

/// <summary>Sign-in, refresh and sign-out over HTTP; each success answers a session: user id, token, expiry.</summary>
internal static class AuthEndpoints
{
    private const int MinDeviceIdLength = 8;
    private const int MaxDeviceIdLength = 64;
    private const int MinSecretLength = 32;
    private const int MaxSecretLength = 256;

    public static void Map(WebApplication app, TokenService tokens, DeviceAccounts devices, HostedSocialNetwork social,
        RevokedTokens revoked, ServerLimits limits, TimeProvider time)
    {
        var log = app.Logger;
        // Made once per mapping and captured by both sign-in handlers, so the two kinds count
        // together for an address. With the default of 120 a minute, an address may send 120 at
        // once and then regains two each second.
        var signIns = new SignInLimiter(time, limits.SignInsPerMinute);
        var auth = app.MapGroup("/v1/auth");

        auth.MapPost("/anonymous", (HttpRequest request) => HttpJson.HandleAsync(async () =>
        {
            // Comes before the body is read, so malformed and refused attempts use up the
            // allowance too.
            Limit(signIns, request.HttpContext);
            var body = await HttpJson.ReadObjectAsync(request, limits.MaxHttpBodyBytes).ConfigureAwait(false);
            var deviceId = HttpJson.Text(body, "deviceId");
            var secret = HttpJson.Text(body, "deviceSecret");
            // A missing id fails the length pattern as well, since null does not match it. The
            // character check matters because the id becomes one segment of the account's path in
            // the tree, where a slash would point at another place.
            if (deviceId is not { Length: >= MinDeviceIdLength and <= MaxDeviceIdLength } || !deviceId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                throw ServerException.Invalid($"\"deviceId\" must be {MinDeviceIdLength} to {MaxDeviceIdLength} characters of A-Z, a-z, 0-9, - and _.");
            if (secret is not { Length: >= MinSecretLength and <= MaxSecretLength })
                throw ServerException.Invalid($"\"deviceSecret\" must be {MinSecretLength} to {MaxSecretLength} characters.");
            // An unknown device gets a new account here, so null can only mean that the device
            // exists and the secret differs.
            var userId = devices.SignIn(deviceId, secret);
            if (userId == null)
            {
                ServerLog.DeviceSecretRefused(log, deviceId);
                throw new ServerException(ErrorCodes.InvalidCredential, "The device secret does not match this device's account.");
            }
            return Session(tokens.Issue(userId));
        }));

        auth.MapPost("/social", (HttpRequest request) => HttpJson.HandleAsync(async () =>
        {
            Limit(signIns, request.HttpContext);
            var body = await HttpJson.ReadObjectAsync(request, limits.MaxHttpBodyBytes).ConfigureAwait(false);
            var accessToken = HttpJson.Text(body, "accessToken");
            if (string.IsNullOrEmpty(accessToken)) throw ServerException.Invalid("The sign-in needs the social network's \"accessToken\".");
            var socialId = await social.ValidateAsync(accessToken).ConfigureAwait(false);
            if (socialId == null)
            {
                ServerLog.SocialTokenRefused(log);
                throw new ServerException(ErrorCodes.InvalidCredential, "The social network refused the access token.");
            }
            // The user id is worked out from the network's id, and this route stores no account of
            // its own.
            return Session(tokens.Issue(LocalAuthClient.SocialUserId(socialId)));
        }));

        auth.MapPost("/refresh", (HttpRequest request) => HttpJson.HandleAsync(async () =>
        {
            var current = await Presented(tokens, request).ConfigureAwait(false);
            // The new token has its own id and a full lifetime from now. The presented one is not
            // revoked and works until it expires or is signed out.
            return Session(tokens.Issue(current.UserId));
        }));

        auth.MapPost("/signout", (HttpRequest request) => HttpJson.HandleAsync(async () =>
        {
            // Revokes this one token by its id; other tokens of the same user stay valid.
            // Presenting a token that is already signed out fails the check and is refused.
            revoked.Revoke(await Presented(tokens, request).ConfigureAwait(false));
            return Results.NoContent();
        }));
    }

    private static void Limit(SignInLimiter signIns, HttpContext context)
    {
        if (!signIns.TryTake(context.Connection.RemoteIpAddress))
            throw new ServerException(ErrorCodes.RateLimited, "Too many sign-ins from this address; try again in a minute.");
    }

    private static async Task<IssuedToken> Presented(TokenService tokens, HttpRequest request)
    {
        var check = await tokens.CheckAsync(HttpJson.Bearer(request)).ConfigureAwait(false);
        // A check without a token always carries an error text, so the text is not null when the
        // exception is built.
        return check.Token ?? throw new ServerException(ErrorCodes.Unauthenticated, check.Error!);
    }

    /// <summary>
    /// The expiry goes out as Unix time in milliseconds, not seconds.
    /// </summary>
    private static IResult Session(IssuedToken token) => HttpJson.Json(new JsonObject
    {
        ["userId"] = token.UserId,
        ["token"] = token.Text,
        ["expiresAt"] = token.ExpiresAt.ToUnixTimeMilliseconds(),
    });
}
