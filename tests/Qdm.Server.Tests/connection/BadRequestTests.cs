/*
 * Sends requests of the wrong shape over one authenticated connection and checks that each is
 * answered as an invalid argument while the connection goes on serving. The limit on malformed
 * frames is raised to 1000, so that the refusals do not add up to a closed connection before both
 * lists are through. At the end the store is read directly, to show that none of the refused
 * writes left a trace.
 */
using System.Text.Json.Nodes;
using Qdm.Server.Tests.Support;

namespace Qdm.Server.Tests.Connection;

public sealed class BadRequestTests() : ServerTest(new Dictionary<string, string?> { ["Qdm:Limits:MaxMalformedFrames"] = "1000" })
{
    // Well-formed JSON that is no valid request: each is answered "invalid-argument", none fails the server.
    private static readonly string[] Requests =
    [
        """{"op":"get","id":1,"path":5}""",
        """{"op":"get","id":1,"path":"Users/\u0001"}""",
        """{"op":"get","id":1,"path":"Users//x"}""",
        """{"op":"set","id":1,"path":"Users/{me}"}""",
        """{"op":"set","id":1,"path":"Users/{me}/UserName","value":{"a.b":1}}""",
        """{"op":"setRaw","id":1,"path":"Users/{me}","json":5}""",
        """{"op":"setRaw","id":1,"path":"Users/{me}","json":"{\"a\":1,\"a\":2}"}""",
        """{"op":"update","id":1,"path":"Users/{me}","values":{"SoftCash":1}}""",
        """{"op":"update","id":1,"path":"Users/{me}","values":[["SoftCash"]]}""",
        """{"op":"update","id":1,"path":"Users/{me}","values":[[1,2]]}""",
        """{"op":"update","id":1,"path":"Users/{me}","values":[["",1]]}""",
        """{"op":"listen","id":1,"path":"Users","kind":"sideways"}""",
        """{"op":"listen","id":1,"path":"Users"}""",
        """{"op":"unlisten","id":1}""",
        """{"op":"call","id":1,"name":5}""",
        """{"op":"call","id":1,"name":"registerUserForPvp","data":[1]}""",
        """{"op":"call","id":1,"name":"registerUserForPvp"}""",
        """{"op":5,"id":1}""",
        """{"id":1}""",
    ];

    // Frames whose id cannot be read: answered with a null id.
    private static readonly string[] WithoutId =
    [
        """{"op":"ping","id":0}""",
        """{"op":"ping","id":-3}""",
        """{"op":"ping","id":"7"}""",
        """{"op":"ping","id":1.5}""",
        """{"op":"ping","id":1e30}""",
        """[1,2,3]""",
        "null",
    ];

    [Fact]
    public async Task RequestsOfTheWrongShapeAreRefusedOneByOneAndTheConnectionServesOn()
    {
        var (me, token) = await Api.NewPlayerAsync();
        await using var client = await RawClient.ConnectAsync(Host, token);

        foreach (var text in Requests)
        {
            // The caller's own id is filled in, so the writes aim at a record the caller may
            // change and are refused for their shape, not for lack of permission.
            var request = JsonNode.Parse(text.Replace("{me}", me, StringComparison.Ordinal))!.AsObject();
            // RequestAsync numbers the requests itself, so the id in the text must not go along.
            request.Remove("id");
            var answer = await client.RequestAsync(request);
            Assert.True(answer["code"]?.ToString() == "invalid-argument", $"{text} answered {answer.ToJsonString()}");
        }
        foreach (var text in WithoutId)
        {
            // Sent as plain text to keep the faulty id exactly as written. An answer with a null
            // id matches no request, so it is taken from the event queue.
            await client.SendTextAsync(text);
            var answer = await client.NextEventAsync();
            Assert.True(answer["code"]?.ToString() == "invalid-argument" && answer["id"] == null, $"{text} answered {answer.ToJsonString()}");
        }
        await client.OkAsync(new JsonObject { ["op"] = "ping" });
        // Signing in creates no record either, so its mere existence would mean that a refused
        // write got through.
        Assert.False(Host.Storage.Transact(t => t.Read("Users/" + me).Exists));
    }
}
