using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>Turns JSON into stored trees and back, by the store's rules for values.</summary>
internal static class JsonTree
{
    // Stored text is not HTML: keep non-ASCII characters as they are.
    private static readonly JsonSerializerOptions LeafOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Null, {} and [] (also once their null members are dropped) give no node; a list becomes children
    /// "0".."n-1"; every member name must be a valid key.
    /// </summary>
    public static TreeNode? FromJsonNode(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                {
                    var builder = BranchNode.Empty.ToBuilder();
                    foreach (var (name, value) in obj)
                    {
                        var keyError = DatabasePath.KeyError(name);
                        if (keyError != null) throw new DatabaseException($"Invalid key in value: {keyError}");
                        var child = FromJsonNode(value);
                        if (child != null) builder[name] = child;
                    }
                    return builder.Count == 0 ? null : new BranchNode(builder.ToImmutable());
                }
            case JsonArray array:
                {
                    var builder = BranchNode.Empty.ToBuilder();
                    for (var i = 0; i < array.Count; i++)
                    {
                        var child = FromJsonNode(array[i]);
                        if (child != null) builder[i.ToString(CultureInfo.InvariantCulture)] = child;
                    }
                    return builder.Count == 0 ? null : new BranchNode(builder.ToImmutable());
                }
            default:
                {
                    var value = (JsonValue)node;
                    string json;
                    try
                    {
                        json = value.ToJsonString(LeafOptions);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
                    {
                        throw new DatabaseException($"The value cannot be stored as JSON: {e.Message}", e);
                    }
                    return value.GetValueKind() switch
                    {
                        JsonValueKind.Null or JsonValueKind.Undefined => null,
                        JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => new LeafNode(json),
                        // A value wrapping an object or a list: read what it writes.
                        _ => FromRawJson(json),
                    };
                }
        }
    }

    public static TreeNode? FromRawJson(string? json)
    {
        if (json == null) return null;
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new DatabaseException($"The raw value is not valid JSON: {e.Message}", e);
        }
        return FromJsonNode(parsed);
    }

    public static JsonNode? ToJsonNode(TreeNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case LeafNode leaf:
                return JsonNode.Parse(leaf.Json);
            default:
                {
                    var branch = (BranchNode)node;
                    if (branch.IsList)
                    {
                        var array = new JsonArray();
                        foreach (var child in branch.Children.Values) array.Add(ToJsonNode(child));
                        return array;
                    }
                    var obj = new JsonObject();
                    foreach (var (key, child) in branch.Children) obj[key] = ToJsonNode(child);
                    return obj;
                }
        }
    }

    public static string? ToRawJson(TreeNode? node)
    {
        if (node == null) return null;
        if (node is LeafNode leaf) return leaf.Json;
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) Write(writer, node);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static void Write(Utf8JsonWriter writer, TreeNode node)
    {
        if (node is LeafNode leaf)
        {
            writer.WriteRawValue(leaf.Json, skipInputValidation: true);
            return;
        }
        var branch = (BranchNode)node;
        if (branch.IsList)
        {
            writer.WriteStartArray();
            foreach (var child in branch.Children.Values) Write(writer, child);
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in branch.Children)
        {
            writer.WritePropertyName(key);
            Write(writer, child);
        }
        writer.WriteEndObject();
    }
}
