/*
 * Checks that SystemUrlOpener turns down file, javascript and ftp addresses and reports each
 * refusal in the log, and that the recording opener keeps the addresses it is given in call order.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Tests.Engine.Web;

public sealed class SystemUrlOpenerTests
{
    // Only refusals are tested: an accepted address would start the desktop's browser.
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.invalid/policy")]
    public void AnAddressThatIsNoWebPage_IsRefusedAndLogged(string address)
    {
        var log = new RecordingLog();

        new SystemUrlOpener(log).OpenUrl(new Uri(address));

        // Single fails on a second entry as well, so one refusal must log exactly one error.
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("Not opening ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRecordingOpener_KeepsTheAddressesInOrder()
    {
        var opener = new RecordingUrlOpener();

        opener.OpenUrl(new Uri("https://a.invalid/policy"));
        opener.OpenUrl(new Uri("https://b.invalid/"));

        Assert.Equal(["https://a.invalid/policy", "https://b.invalid/"], opener.Opened.Select(u => u.AbsoluteUri));
    }
}
