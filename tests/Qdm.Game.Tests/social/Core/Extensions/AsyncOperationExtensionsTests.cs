/*
 * Checks that ToTask waits for an operation and then yields the finished operation itself, so a
 * failed request is handed over for inspection and does not throw at the await.
 */
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Web;
using SocialAdapter.Core.Extensions;

namespace Qdm.Game.Tests.Social.Core.Extensions;

public sealed class AsyncOperationExtensionsTests
{
    [Fact]
    public async Task ToTask_OfAFailedRequest_CompletesNormally_WithThatRequest()
    {
        using var web = new WebRequests(new FakeTimeProvider());
        // Port 9 on loopback (discard) has no listener here: the request fails without an answer.
        var request = web.GetTextureAsync("http://127.0.0.1:9/picture");

        var finished = await request.ToTask();

        Assert.Same(request, finished);
        Assert.True(finished.IsFaulted);
    }

    [Fact]
    public async Task ToTask_WaitsForTheOperation()
    {
        var operation = new TaskCompletionSource<int>();

        var task = operation.Task.ToTask();
        Assert.False(task.IsCompleted);
        operation.SetResult(7);

        // The outer task yields the inner one, so the first await gives the finished operation and
        // the second its result, 7.
        Assert.Equal(7, await await task);
    }
}
