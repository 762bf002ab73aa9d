using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qdm.Platform.Hosted;

/// <summary>Reads the server's frames. Anything that is not a JSON object gives null, never an exception.</summary>
internal static class FrameReader
{
    /// <summary>Deeper than any value the store accepts, so a stored value always reads back.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 256 };

    public static JsonObject? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: DocumentOptions) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    public static string? Text(JsonObject frame, string name) =>
        frame[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    public static long? Number(JsonObject frame, string name) =>
        frame[name] is JsonValue value && value.TryGetValue<long>(out var number) ? number : null;
}
