using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TWL.Modules.RemoteData.RemoteDataAbstracts;

/// <summary>
/// Folds changes, oldest first, into the paths and values of one multi-path update that leaves the database as
/// the changes written one after the other would: a path written twice keeps its newest value, a node written
/// over drops the older writes below it, and a write below a node written earlier goes into that node's value.
/// </summary>
public static class ChangeSet
{
    public static IReadOnlyList<KeyValuePair<string, JsonNode?>> Fold(IEnumerable<RemoteDataChange> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        // One change, as a property's commit mostly is, folds into itself, in an array of one.
        if (changes is IReadOnlyList<RemoteDataChange> { Count: 1 } one)
            return new[] { KeyValuePair.Create(one[0].FullPath.Trim('/'), ToNode(one[0].FieldValue)) };
        var folded = new List<KeyValuePair<string, JsonNode?>>();
        foreach (var change in changes)
        {
            var path = change.FullPath.Trim('/');
            var value = ToNode(change.FieldValue);
            folded.RemoveAll(entry => IsAtOrBelow(entry.Key, path));
            var ancestor = folded.FindIndex(entry => IsAtOrBelow(path, entry.Key));
            if (ancestor < 0)
            {
                folded.Add(KeyValuePair.Create(path, value));
                continue;
            }
            var (key, node) = folded[ancestor];
            folded[ancestor] = KeyValuePair.Create<string, JsonNode?>(key, SetBelow(node, path[(key.Length + 1)..].Split('/'), value));
        }
        return folded;
    }

    /// <summary>The value as the database stores it: plain numbers, text and booleans, records as JSON.</summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        // What the serialiser would write for these, held as they are: the database stores them without
        // making a document of their text first.
        int number => JsonValue.Create(number),
        long number => JsonValue.Create(number),
        bool flag => JsonValue.Create(flag),
        string text when IsPlainAscii(text) => JsonValue.Create(text),
        _ => JsonSerializer.SerializeToNode(value, value.GetType(), RemoteDataJson.Options),
    };

    // Text that any JSON writer writes as it is between its quotes.
    private static bool IsPlainAscii(string text)
    {
        foreach (var c in text)
            if (c is < ' ' or > '~' or '"' or '\\') return false;
        return true;
    }

    private static bool IsAtOrBelow(string path, string node) =>
        node.Length == 0
        || string.Equals(path, node, StringComparison.Ordinal)
        || (path.Length > node.Length && path[node.Length] == '/' && path.StartsWith(node, StringComparison.Ordinal));

    // The database keeps a list as children "0".."n-1", so a list written into is an object of those keys.
    private static JsonObject SetBelow(JsonNode? node, string[] segments, JsonNode? value)
    {
        var root = AsObject(node);
        var current = root;
        for (var i = 0; i < segments.Length - 1; i++)
        {
            if (current[segments[i]] is not JsonObject child)
            {
                child = AsObject(current[segments[i]]);
                current[segments[i]] = child;
            }
            current = child;
        }
        if (value == null)
            current.Remove(segments[^1]);
        else
            current[segments[^1]] = value;
        return root;
    }

    private static JsonObject AsObject(JsonNode? node)
    {
        if (node is JsonObject obj)
            return obj;
        var keyed = new JsonObject();
        if (node is JsonArray array)
        {
            for (var i = 0; i < array.Count; i++)
                keyed[i.ToString(CultureInfo.InvariantCulture)] = array[i]?.DeepClone();
        }
        return keyed;
    }
}
