using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Qdm.Server.Auth;

/// <summary>
/// Issues and checks the server's own tokens: HS256 JWTs naming the user, with an id and an expiry. The key
/// comes from the settings or the data folder's key file, never from the code; expiry is judged by the
/// server's clock (a TimeProvider, so tests can move it).
/// </summary>
public sealed class TokenService
{
    public const string Issuer = "qdm-server";
    public const string Audience = "qdm";
    public const string KeyFileName = "signing-key";

    private const int KeyBytes = 32;

    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SymmetricSecurityKey key;
    private readonly SigningCredentials credentials;
    private readonly TimeProvider time;
    private readonly TimeSpan lifetime;
    private readonly RevokedTokens revoked;

    public TokenService(byte[] keyBytes, TimeSpan lifetime, TimeProvider time, RevokedTokens revoked)
    {
        if (keyBytes.Length < KeyBytes) throw new ServerStartException($"The signing key must have at least {KeyBytes} bytes.");
        key = new SymmetricSecurityKey(keyBytes);
        credentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
        this.lifetime = lifetime > TimeSpan.Zero ? lifetime : throw new ArgumentOutOfRangeException(nameof(lifetime));
        this.time = time;
        this.revoked = revoked;
    }

    /// <summary>
    /// The signing key: the setting (base64) when given, else the data folder's key file, made with a fresh
    /// random key readable only by its owner on first start.
    /// </summary>
    public static byte[] LoadKey(string? setting, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            try
            {
                return Convert.FromBase64String(setting.Trim());
            }
            catch (FormatException e)
            {
                throw new ServerStartException("The setting Qdm:SigningKey is not base64.", e);
            }
        }
        var path = Path.Combine(dataFolder, KeyFileName);
        if (!File.Exists(path))
        {
            var fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes));
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var writer = new StreamWriter(path, options);
                writer.Write(fresh);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another start made it first: use that one.
            }
        }
        try
        {
            return Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        catch (FormatException e)
        {
            throw new ServerStartException($"The key file '{path}' does not hold a base64 key; remove it to make a new one (every token issued so far is then refused).", e);
        }
    }

    /// <summary>A new token for the user, valid from now for the configured lifetime.</summary>
    public IssuedToken Issue(string userId)
    {
        var now = time.GetUtcNow();
        var expires = now + lifetime;
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var text = handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, userId), new Claim(JwtRegisteredClaimNames.Jti, id)]),
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            SigningCredentials = credentials,
        });
        return new IssuedToken(userId, text, id, expires);
    }

    /// <summary>The token's user and expiry, or the reason it is refused (bad signature, expired, revoked, not ours).</summary>
    public async Task<TokenCheck> CheckAsync(string? text)
    {
        if (string.IsNullOrEmpty(text)) return TokenCheck.Refused("No token was given.");
        if (text.Length > 4096) return TokenCheck.Refused("The token is too long.");
        var result = await handler.ValidateTokenAsync(text, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            // Expiry is judged below by the server's own clock, with no skew.
            ValidateLifetime = false,
        }).ConfigureAwait(false);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken token) return TokenCheck.Refused("The token is not valid.");
        var userId = token.Subject;
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token.Id)) return TokenCheck.Refused("The token names no user.");
        var expires = new DateTimeOffset(token.ValidTo, TimeSpan.Zero);
        if (time.GetUtcNow() >= expires) return TokenCheck.Refused("The token expired.");
        if (revoked.IsRevoked(token.Id)) return TokenCheck.Refused("The token was signed out.");
        return new TokenCheck(new IssuedToken(userId, text, token.Id, expires), null);
    }
}
