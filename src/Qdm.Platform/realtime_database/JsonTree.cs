using System.Buffers;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// Turns JSON into stored trees and back, by the store's rules for values. Nothing here recurses over a
/// value's depth that the limits have not bounded first: a file written before the limits may hold nodes
/// thousands of levels deep, and it must still load and serve them.
/// </summary>
internal static class JsonTree
{
    // Stored text is not HTML: keep non-ASCII characters as they are.
    private static readonly JsonSerializerOptions LeafOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, MaxDepth = int.MaxValue };
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = int.MaxValue };
    // Leaves are immutable: the flags most writes hold are made once.
    private static readonly LeafNode True = new("true");
    private static readonly LeafNode False = new("false");
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A value written at <paramref name="depth"/> levels below the root. Null, {} and [] (also once their null
    /// members are dropped) give no node; a list becomes children "0".."n-1"; every member name must be a valid
    /// key, and no node may lie deeper than <see cref="DatabaseLimits.MaxDepth"/>.
    /// </summary>
    public static TreeNode? FromJsonNode(JsonNode? node, int depth)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                {
                    CheckDepth(depth);
                    var builder = BranchNode.Empty.ToBuilder();
                    foreach (var (name, value) in obj)
                    {
                        var keyError = DatabaseLimits.KeyError(name);
                        if (keyError != null) throw new DatabaseException($"Invalid key in value: {keyError}");
                        var child = FromJsonNode(value, depth + 1);
                        if (child != null) builder[name] = child;
                    }
                    return builder.Count == 0 ? null : new BranchNode(builder.ToImmutable());
                }
            case JsonArray array:
                {
                    CheckDepth(depth);
                    var builder = BranchNode.Empty.ToBuilder();
                    for (var i = 0; i < array.Count; i++)
                    {
                        var child = FromJsonNode(array[i], depth + 1);
                        if (child != null) builder[i.ToString(CultureInfo.InvariantCulture)] = child;
                    }
                    return builder.Count == 0 ? null : new BranchNode(builder.ToImmutable());
                }
            default:
                {
                    var value = (JsonValue)node;
                    if (TryFormatPlain(value, out var plain))
                    {
                        CheckDepth(depth);
                        return plain switch
                        {
                            "true" => True,
                            "false" => False,
                            _ => new LeafNode(plain),
                        };
                    }
                    string json;
                    try
                    {
                        json = value.ToJsonString(LeafOptions);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
                    {
                        throw new DatabaseException($"The value cannot be stored as JSON: {e.Message}", e);
                    }
                    switch (value.GetValueKind())
                    {
                        case JsonValueKind.Null or JsonValueKind.Undefined:
                            return null;
                        case JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                            CheckDepth(depth);
                            return new LeafNode(json);
                        default:
                            // A value wrapping an object or a list: read what it writes.
                            return Parse(json, depth, checkLimits: true);
                    }
                }
        }
    }

    /// <summary>
    /// The JSON text of the leaves most writes hold, an int, a long, a bool or a printable ASCII string without
    /// quotes or backslashes, formatted as the serializer would without running it. A value read from JSON keeps
    /// its own text ("-0", "1e3"), so it goes through the serializer.
    /// </summary>
    private static bool TryFormatPlain(JsonValue value, out string json)
    {
        json = "";
        if (value.TryGetValue<JsonElement>(out _)) return false;
        if (value.TryGetValue<int>(out var small)) json = small.ToString(CultureInfo.InvariantCulture);
        else if (value.TryGetValue<long>(out var large)) json = large.ToString(CultureInfo.InvariantCulture);
        else if (value.TryGetValue<bool>(out var flag)) json = flag ? "true" : "false";
        else if (value.TryGetValue<string>(out var text) && IsPlainAscii(text)) json = string.Concat("\"", text, "\"");
        return json.Length > 0;

        static bool IsPlainAscii(string text)
        {
            foreach (var c in text)
                if (c is < ' ' or > '~' or '"' or '\\') return false;
            return true;
        }
    }

    /// <summary>A raw JSON text written at <paramref name="depth"/> levels below the root, under the limits.</summary>
    public static TreeNode? FromRawJson(string? json, int depth) => json == null ? null : Parse(json, depth, checkLimits: true);

    /// <summary>JSON the store wrote itself (a row, a queued write) or serves: read as it is, whatever its depth.</summary>
    public static TreeNode? FromStoredJson(string? json) => json == null ? null : Parse(json, 0, checkLimits: false);

    public static JsonNode? ToJsonNode(TreeNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case LeafNode leaf:
                return JsonNode.Parse(leaf.Json);
        }
        // Each container is attached to its parent only once it is full: attaching walks the parent's ancestors,
        // which a parent not yet attached does not have.
        var open = new Stack<(IEnumerator<KeyValuePair<string, TreeNode>> Children, JsonNode Target, string Key)>();
        open.Push(Open((BranchNode)node, ""));
        while (true)
        {
            var (children, target, key) = open.Peek();
            if (children.MoveNext())
            {
                var (childKey, child) = children.Current;
                if (child is LeafNode childLeaf) Attach(target, childKey, JsonNode.Parse(childLeaf.Json));
                else open.Push(Open((BranchNode)child, childKey));
                continue;
            }
            children.Dispose();
            open.Pop();
            if (open.Count == 0) return target;
            Attach(open.Peek().Target, key, target);
        }

        static (IEnumerator<KeyValuePair<string, TreeNode>>, JsonNode, string) Open(BranchNode branch, string key) =>
            (branch.Children.GetEnumerator(), branch.IsList ? new JsonArray() : new JsonObject(), key);

        static void Attach(JsonNode parent, string key, JsonNode? value)
        {
            if (parent is JsonArray array) array.Add(value);
            else parent[key] = value;
        }
    }

    public static string? ToRawJson(TreeNode? node)
    {
        if (node == null) return null;
        if (node is LeafNode leaf) return leaf.Json;
        // A record delivered to a listener is turned into text on every write to it: the buffer and writer
        // are the thread's own from the last time, so only the text is new.
        var buffer = rawBuffer ??= new ArrayBufferWriter<byte>(1024);
        var writer = rawWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
        try
        {
            Write(writer, node);
            writer.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            // A huge node's buffer is not kept for the thread's life.
            if (buffer.Capacity > 64 * 1024)
            {
                rawBuffer = null;
                rawWriter = null;
            }
            else
            {
                buffer.ResetWrittenCount();
                writer.Reset();
            }
        }
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? rawBuffer;
    [ThreadStatic] private static Utf8JsonWriter? rawWriter;

    /// <summary>Writes a node; the writer's options must allow the node's depth.</summary>
    public static void Write(Utf8JsonWriter writer, TreeNode node)
    {
        if (node is LeafNode leaf)
        {
            writer.WriteRawValue(leaf.Json, skipInputValidation: true);
            return;
        }
        var open = new Stack<(IEnumerator<KeyValuePair<string, TreeNode>> Children, bool IsList)>();
        Open((BranchNode)node);
        while (open.Count > 0)
        {
            var (children, isList) = open.Peek();
            if (!children.MoveNext())
            {
                if (isList) writer.WriteEndArray();
                else writer.WriteEndObject();
                children.Dispose();
                open.Pop();
                continue;
            }
            var (key, child) = children.Current;
            if (!isList) writer.WritePropertyName(key);
            if (child is LeafNode childLeaf) writer.WriteRawValue(childLeaf.Json, skipInputValidation: true);
            else Open((BranchNode)child);
        }

        void Open(BranchNode branch)
        {
            var isList = branch.IsList;
            if (isList) writer.WriteStartArray();
            else writer.WriteStartObject();
            open.Push((branch.Children.GetEnumerator(), isList));
        }
    }

    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> buffer) => new(buffer, new JsonWriterOptions { MaxDepth = int.MaxValue });

    private static void CheckDepth(int depth)
    {
        if (depth > DatabaseLimits.MaxDepth)
            throw new DatabaseException($"The value reaches {depth} levels below the root; at most {DatabaseLimits.MaxDepth} are allowed.");
    }

    /// <summary>Reads JSON without recursion, one token at a time, into a tree.</summary>
    private static TreeNode? Parse(string json, int depth, bool checkLimits)
    {
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException e)
        {
            throw new DatabaseException($"The raw value is not well-formed text: {e.Message}", e);
        }

        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        var open = new Stack<Container>();
        TreeNode? result = null;
        try
        {
            while (reader.Read())
            {
                // The depth of the value the reader is at.
                var level = depth + open.Count;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        {
                            var name = reader.GetString()!;
                            var keyError = DatabasePath.KeyError(name, checkLimits);
                            if (keyError != null) throw new DatabaseException($"Invalid key in value: {keyError}");
                            var container = open.Peek();
                            if (!container.Names!.Add(name))
                                throw new DatabaseException($"The raw value names the member '{DatabaseLimits.ShortForm(name)}' twice.");
                            container.Name = name;
                            break;
                        }
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        if (checkLimits) CheckDepth(level);
                        open.Push(new Container(reader.TokenType == JsonTokenType.StartArray));
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        {
                            var container = open.Pop();
                            Add(container.Children.Count == 0 ? null : new BranchNode(container.Children.ToImmutable()));
                            break;
                        }
                    case JsonTokenType.Null:
                        Add(null);
                        break;
                    default:
                        if (checkLimits) CheckDepth(level);
                        Add(new LeafNode(LeafJson(ref reader, checkLimits)));
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new DatabaseException($"The raw value is not valid JSON: {e.Message}", e);
        }
        return result;

        void Add(TreeNode? node)
        {
            if (open.Count == 0)
            {
                result = node;
                return;
            }
            var container = open.Peek();
            var key = container.IsList ? (container.NextIndex++).ToString(CultureInfo.InvariantCulture) : container.Name!;
            if (node != null) container.Children[key] = node;
        }
    }

    private static string LeafJson(ref Utf8JsonReader reader, bool checkLimits)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True:
                return "true";
            case JsonTokenType.False:
                return "false";
            case JsonTokenType.Number:
                // Numbers keep the text they were written with, so integers stay integers.
                return Encoding.UTF8.GetString(reader.ValueSpan);
        }
        string text;
        try
        {
            text = reader.GetString()!;
        }
        catch (InvalidOperationException) when (!checkLimits)
        {
            // A stored string with an escaped lone surrogate is served as it was stored.
            return "\"" + Encoding.UTF8.GetString(reader.ValueSpan) + "\"";
        }
        var buffer = new ArrayBufferWriter<byte>(text.Length + 2);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) writer.WriteStringValue(text);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private sealed class Container(bool isList)
    {
        public bool IsList { get; } = isList;

        public ImmutableSortedDictionary<string, TreeNode>.Builder Children { get; } = BranchNode.Empty.ToBuilder();

        // Duplicate members are refused, also one whose first value was null.
        public HashSet<string>? Names { get; } = isList ? null : new(StringComparer.Ordinal);

        public string? Name { get; set; }

        public int NextIndex { get; set; }
    }
}
