/*
 * Tests one JSON node at a time and throws an invalid-argument ServerException at the first
 * mismatch, so callers have no error results to combine. The typed checks return the converted
 * value, which lets a caller compare it or walk it further. An absent member arrives as a null
 * node and fails like a wrong type, so optional members must be skipped before the call.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qdm.Server.Rules;

/// <summary>The checks the record and message shapes are made of; each names the path of what it refuses.</summary>
internal static class JsonShape
{
    public static JsonObject Object(JsonNode? node, string path) =>
        node as JsonObject ?? throw ServerException.Invalid($"{path} must be an object.");

    public static JsonArray List(JsonNode? node, string path, int maxCount)
    {
        if (node is not JsonArray list) throw ServerException.Invalid($"{path} must be a list (keys 0 to n-1).");
        if (list.Count > maxCount) throw ServerException.Invalid($"{path} may hold at most {maxCount} entries.");
        return list;
    }

    public static int Integer(JsonNode? node, string path, int min, int max)
    {
        // TryGetValue fails on a fraction such as 2.5 or a number beyond int, so both end in the
        // range refusal below.
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number)
            && number >= min && number <= max)
            return number;
        throw ServerException.Invalid($"{path} must be a whole number from {min} to {max}.");
    }

    public static string Text(JsonNode? node, string path, int maxLength, int minLength = 0)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            var text = value.GetValue<string>();
            // Length counts UTF-16 units, so an emoji outside the basic plane uses two.
            if (text.Length >= minLength && text.Length <= maxLength) return text;
        }
        throw ServerException.Invalid($"{path} must be a text of {minLength} to {maxLength} characters.");
    }

    public static bool Boolean(JsonNode? node, string path)
    {
        if (node is JsonValue value && value.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return value.GetValue<bool>();
        throw ServerException.Invalid($"{path} must be true or false.");
    }

    /// <summary>Refuses every member the shape does not name.</summary>
    public static void OnlyMembers(JsonObject obj, string path, IReadOnlyCollection<string> allowed)
    {
        // Names must match in case too. Missing members pass, so required ones need their own
        // test.
        foreach (var (name, _) in obj)
            if (!allowed.Contains(name)) throw ServerException.Invalid($"{path} has no member \"{name}\".");
    }
}
