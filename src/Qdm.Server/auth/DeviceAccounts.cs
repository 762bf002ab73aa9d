using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Qdm.Platform.Auth;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Server.Auth;

/// <summary>
/// The anonymous accounts: one user id per device id, given back to whoever shows the device's secret. Kept
/// in the tree under "Server/Devices", which no client may read or write, so any storage keeps them. The
/// secret is a random text the device made, so its SHA-256 is enough to keep (a slow hash guards guessable
/// passwords, which this is not).
/// </summary>
public sealed class DeviceAccounts(ITransactionalStore store)
{
    public const string DevicesPath = "Server/Devices";

    /// <summary>The device's user id, made on its first sign-in; null when the secret does not match.</summary>
    public string? SignIn(string deviceId, string deviceSecret)
    {
        var hash = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(deviceSecret)));
        return store.Transact(t =>
        {
            var path = DevicesPath + "/" + deviceId;
            var account = t.Read(path);
            if (!account.Exists)
            {
                var userId = RandomNumberGenerator.GetString(LocalAuthClient.IdAlphabet, LocalAuthClient.UserIdLength);
                t.Write(path, new JsonObject { ["UserId"] = userId, ["SecretHash"] = hash });
                return userId;
            }
            var stored = account.Child("SecretHash").Value?.GetValue<string>() ?? "";
            var matches = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(hash));
            return matches ? account.Child("UserId").Value?.GetValue<string>() : null;
        });
    }
}
