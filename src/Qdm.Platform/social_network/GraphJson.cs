using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// Turns a JSON answer into the loose values the client hands to its callers: a map from text to values,
/// where a value is text, a whole number (long), another number (double), a bool, null, a list or a map.
/// </summary>
public static class GraphJson
{
    // Answers are written as a web server writes them: '+' and quotes as they are, not as \u escapes.
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode node) => node.ToJsonString(WriteOptions);

    /// <summary>The answer as a map, or null when it is not a JSON object (or not JSON at all).</summary>
    public static IDictionary<string, object?>? ParseObject(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object
                ? (IDictionary<string, object?>)ToValue(document.RootElement)!
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static object? ToValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject()
            .Aggregate(new Dictionary<string, object?>(StringComparer.Ordinal), (map, p) =>
            {
                map[p.Name] = ToValue(p.Value);
                return map;
            }),
        JsonValueKind.Array => element.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole)
            ? (object)whole
            : double.Parse(element.GetRawText(), CultureInfo.InvariantCulture),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
