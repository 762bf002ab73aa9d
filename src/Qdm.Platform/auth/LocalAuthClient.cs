using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Qdm.Platform.Random;

namespace Qdm.Platform.Auth;

/// <summary>
/// The authentication service kept on this machine, in one JSON file (written atomically). The anonymous
/// account and the signed-in user survive restarts; a social user's id is derived from his social id, so it
/// is the same on every device; e-mail accounts keep a salted hash of the password. A file that cannot be read
/// stops start-up naming it and is never overwritten.
/// </summary>
public sealed class LocalAuthClient : IAuthClient
{
    public const string PasswordMethod = "password";
    public const int UserIdLength = 28;
    private const int HashIterations = 100_000;
    /// <summary>The characters of the user ids this service makes.</summary>
    public const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private static readonly JsonSerializerOptions FileOptions = new() { WriteIndented = true };

    private readonly string stateFilePath;
    private readonly ISocialTokenValidator socialTokens;
    private readonly IRandomSource random;
    private readonly object gate = new();
    private readonly AuthState state;

    /// <param name="random">Draws the ids of new anonymous and e-mail accounts.</param>
    public LocalAuthClient(string stateFilePath, ISocialTokenValidator socialTokens, IRandomSource random)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateFilePath);
        ArgumentNullException.ThrowIfNull(socialTokens);
        ArgumentNullException.ThrowIfNull(random);
        this.stateFilePath = Path.GetFullPath(stateFilePath);
        this.socialTokens = socialTokens;
        this.random = random;
        state = Load(this.stateFilePath);
    }

    public string? CurrentUserId
    {
        get
        {
            lock (gate) return state.CurrentUserId;
        }
    }

    /// <summary>$XDG_DATA_HOME/qdm/auth.json, else ~/.local/share/qdm/auth.json.</summary>
    public static string DefaultStateFilePath() => Path.Combine(RealtimeDatabase.DataDirectory.ForGame(), "auth.json");

    public async Task<string> SignInAnonymouslyAsync()
    {
        await Task.Yield();
        lock (gate)
        {
            var id = state.DeviceAnonymousUserId ?? NewUserId();
            Commit(s =>
            {
                s.DeviceAnonymousUserId = id;
                s.CurrentUserId = id;
            });
            return id;
        }
    }

    public async Task<string> SignInWithSocialTokenAsync(string accessToken)
    {
        await Task.Yield();
        if (string.IsNullOrEmpty(accessToken))
            throw new AuthException("invalid-credential", "No social network access token was given.");
        string? socialUserId;
        try
        {
            socialUserId = await socialTokens.ValidateAsync(accessToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not AuthException)
        {
            // The token could not be checked (no connection): a failed sign-in, not a refused token.
            throw new AuthException("network-request-failed", "The social network could not check the access token.", e);
        }
        if (string.IsNullOrEmpty(socialUserId))
            throw new AuthException("invalid-credential", "The social network refused the access token.");
        var id = SocialUserId(socialUserId);
        lock (gate) Commit(s => s.CurrentUserId = id);
        return id;
    }

    public async Task<IReadOnlyList<string>> FetchSignInMethodsForEmailAsync(string email)
    {
        await Task.Yield();
        var normalized = NormalizeEmail(email);
        lock (gate) return Find(normalized) == null ? [] : [PasswordMethod];
    }

    public async Task<string> SignInWithEmailAsync(string email, string password)
    {
        await Task.Yield();
        var normalized = NormalizeEmail(email);
        AuthState.EmailAccount account;
        lock (gate) account = Find(normalized) ?? throw new AuthException("user-not-found", "No account has this e-mail address.");
        var hash = Hash(password ?? "", Convert.FromBase64String(account.Salt), account.Iterations);
        if (!CryptographicOperations.FixedTimeEquals(hash, Convert.FromBase64String(account.Hash)))
            throw new AuthException("wrong-password", "The password is wrong.");
        lock (gate) Commit(s => s.CurrentUserId = account.UserId);
        return account.UserId;
    }

    public async Task<string> CreateUserWithEmailAsync(string email, string password)
    {
        await Task.Yield();
        var normalized = NormalizeEmail(email);
        if (string.IsNullOrEmpty(password) || password.Length < 6)
            throw new AuthException("weak-password", "The password must have at least 6 characters.");
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Hash(password, salt, HashIterations);
        lock (gate)
        {
            if (Find(normalized) != null) throw new AuthException("email-already-in-use", "An account already has this e-mail address.");
            var account = new AuthState.EmailAccount
            {
                Email = normalized,
                UserId = NewUserId(),
                Salt = Convert.ToBase64String(salt),
                Hash = Convert.ToBase64String(hash),
                Iterations = HashIterations,
            };
            Commit(s =>
            {
                s.EmailAccounts.Add(account);
                s.CurrentUserId = account.UserId;
            });
            return account.UserId;
        }
    }

    public void SignOut()
    {
        lock (gate)
        {
            if (state.CurrentUserId != null) Commit(s => s.CurrentUserId = null);
        }
    }

    private static AuthState Load(string path)
    {
        if (Directory.Exists(path)) throw Unreadable(path, "it is a folder, not a file", null);
        if (!File.Exists(path)) return new AuthState();
        AuthState state;
        try
        {
            state = JsonSerializer.Deserialize<AuthState>(File.ReadAllText(path), FileOptions)
                ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw Unreadable(path, e.Message, e);
        }
        // The ids go into database paths as one key each: "a/b" would reach into player a's record.
        var ids = new[] { state.CurrentUserId, state.DeviceAnonymousUserId }.Concat(state.EmailAccounts?.Select(a => a.UserId) ?? []);
        foreach (var id in ids)
        {
            if (id != null && (id.Length == 0 || RealtimeDatabase.DatabasePath.KeyError(id) != null))
                throw Unreadable(path, $"it holds the user id \"{id}\", which is not one key", null);
        }
        state.EmailAccounts ??= [];
        return state;
    }

    // Moving the file away would lose this device's anonymous player, so the advice is to restore it.
    private static AuthException Unreadable(string path, string problem, Exception? inner) =>
        new("state-file-unreadable",
            $"The sign-in file '{path}' can't be read ({problem}). It was left as it is: restore it from a backup to play on as this device's player.", inner);

    private static string NormalizeEmail(string email)
    {
        var trimmed = (email ?? "").Trim();
        var at = trimmed.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at == trimmed.Length - 1 || trimmed.Any(char.IsWhiteSpace))
            throw new AuthException("invalid-email", "The e-mail address is not valid.");
        return trimmed.ToLowerInvariant();
    }

    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);

    /// <summary>The user id of a social network user: derived from his social id, so every device and server agrees on it.</summary>
    public static string SocialUserId(string socialUserId)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("social:" + socialUserId));
        var id = new char[UserIdLength];
        for (var i = 0; i < UserIdLength; i++) id[i] = IdAlphabet[digest[i] % IdAlphabet.Length];
        return new string(id);
    }

    private AuthState.EmailAccount? Find(string normalizedEmail) =>
        state.EmailAccounts.Find(a => string.Equals(a.Email, normalizedEmail, StringComparison.Ordinal));

    private string NewUserId()
    {
        var id = new char[UserIdLength];
        for (var i = 0; i < UserIdLength; i++) id[i] = IdAlphabet[random.Range(0, IdAlphabet.Length)];
        return new string(id);
    }

    /// <summary>Changes the state and writes the file; the state in memory changes only when the file was written.</summary>
    private void Commit(Action<AuthState> change)
    {
        var copy = JsonSerializer.Deserialize<AuthState>(JsonSerializer.Serialize(state, FileOptions), FileOptions)!;
        change(copy);
        var folder = Path.GetDirectoryName(stateFilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = stateFilePath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(copy, FileOptions));
        File.Move(temp, stateFilePath, overwrite: true);
        state.DeviceAnonymousUserId = copy.DeviceAnonymousUserId;
        state.CurrentUserId = copy.CurrentUserId;
        state.EmailAccounts = copy.EmailAccounts;
    }
}
