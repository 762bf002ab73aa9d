/*
 * Starts the server with one unusable setting at a time and checks that the start fails with a
 * message that lets the reader find the cause.
 */
using Qdm.Platform.Random;
namespace Qdm.Server.Tests;

public sealed class ServerHostTests
{
    /// <summary>
    /// The second key is valid base64 but decodes to 8 bytes, so it gets past the base64 check and
    /// fails on length.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings() => new()
    {
        { "Qdm:SigningKey", "not base64!", "base64" },
        { "Qdm:SigningKey", Convert.ToBase64String(new byte[8]), "32 bytes" },
        { "Qdm:SocialData", "/nonexistent/network.json", "/nonexistent/network.json" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task ASettingItCannotUseStopsTheStartNamingIt(string name, string value, string named)
    {
        var refused = await Assert.ThrowsAsync<ServerStartException>(() =>
            ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), new Dictionary<string, string?> { [name] = value }));
        Assert.Contains(named, refused.Message, StringComparison.Ordinal);
    }
}
