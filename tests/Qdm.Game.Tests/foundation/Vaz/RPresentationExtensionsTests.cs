/*
 * Tests the Subscribe overloads of a button, from the one without handlers to the one with click,
 * error and completion handlers. All listen to the same click event, are called in subscription
 * order, and stop once their subscription is disposed.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Vaz;

namespace Qdm.Game.Tests.Foundation.Vaz;

public sealed class RPresentationExtensionsTests
{
    [Fact]
    public void EveryForm_HearsEachClick_UntilItsSubscriptionIsDisposed()
    {
        var host = new HeadlessHost();
        var button = host.Spawn<Button>("Spin");
        var seen = new List<string>();
        using var plain = button.Subscribe();
        var onClick = button.Subscribe(() => seen.Add("click"));
        using var withError = button.Subscribe(() => seen.Add("with error"), _ => seen.Add("error"));
        using var withCompletion = button.Subscribe(() => seen.Add("with completion"), () => seen.Add("completed"));
        using var withBoth = button.Subscribe(() => seen.Add("with both"), _ => seen.Add("error"), () => seen.Add("completed"));

        button.Click();
        onClick.Dispose();
        button.Click();

        Assert.Equal(["click", "with error", "with completion", "with both", "with error", "with completion", "with both"], seen);
        // Five subscriptions minus the disposed one. The overload without handlers also counts as
        // a listener, though it leaves nothing in the list.
        Assert.Equal(4, button.OnClick.ListenerCount);
    }
}
