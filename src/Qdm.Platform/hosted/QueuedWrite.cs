using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Hosted;

/// <summary>
/// One write of a networked client until the server acknowledges it: the request as it goes on the wire (and
/// into the pending-write file), and the same write as the local tree applies it.
/// </summary>
internal sealed class QueuedWrite
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private QueuedWrite(long sequence, string body, string path, PathWrite[] batch)
    {
        Sequence = sequence;
        Body = body;
        Path = path;
        Batch = batch;
    }

    public long Sequence { get; }

    /// <summary>The request without its id: {"op":"set",...} or {"op":"update",...}.</summary>
    public string Body { get; }

    /// <summary>The node the write addresses (the base of an update).</summary>
    public string Path { get; }

    public PathWrite[] Batch { get; }

    public TaskCompletionSource? Completion { get; init; }

    /// <summary>Its task has completed: the server acknowledged it, or it was made while offline.</summary>
    public bool Completed { get; set; }

    /// <summary>Sent on a connection that dropped before its answer came: the server may already have it.</summary>
    public bool MaybeLanded { get; set; }

    /// <summary>The id of the request on the current connection; 0 while unsent.</summary>
    public long RequestId { get; set; }

    public static QueuedWrite Set(long sequence, PathWrite write, TaskCompletionSource? completion)
    {
        var batch = PathWrite.CheckSize([write]);
        return new(sequence, Encode(writer =>
        {
            writer.WriteString("op", "set");
            writer.WriteString("path", write.Path.Text);
            writer.WritePropertyName("value");
            WriteNode(writer, write.Node);
        }), write.Path.Text, batch)
        { Completion = completion };
    }

    /// <summary>A multi-path update below <paramref name="basePath"/>; its writes' paths go on the wire relative to it.</summary>
    public static QueuedWrite Update(long sequence, DatabasePath basePath, PathWrite[] writes, TaskCompletionSource? completion)
    {
        var batch = PathWrite.CheckSize(writes);
        return new(sequence, Encode(writer =>
        {
            writer.WriteString("op", "update");
            writer.WriteString("path", basePath.Text);
            writer.WriteStartArray("values");
            foreach (var write in batch)
            {
                writer.WriteStartArray();
                writer.WriteStringValue(string.Join('/', write.Path.Segments.Skip(basePath.Segments.Length)));
                WriteNode(writer, write.Node);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }), basePath.Text, batch)
        { Completion = completion };
    }

    /// <summary>A write read back from the pending-write file; a row that is not one of ours throws a <see cref="DatabaseException"/>.</summary>
    public static QueuedWrite Parse(long sequence, string body)
    {
        JsonObject request;
        try
        {
            request = JsonNode.Parse(body, documentOptions: FrameReader.DocumentOptions)?.AsObject() ?? throw new DatabaseException("empty row");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new DatabaseException("not JSON: " + e.Message, e);
        }
        var path = ParsePath(request["path"]?.GetValue<string>());
        switch (request["op"]?.GetValue<string>())
        {
            case "set":
                return Set(sequence, PathWrite.ForSet(path, request["value"]), null);
            case "update":
                var pairs = new List<KeyValuePair<string, JsonNode?>>();
                foreach (var pair in request["values"]?.AsArray() ?? throw new DatabaseException("an update without values"))
                {
                    var items = pair?.AsArray() ?? throw new DatabaseException("an update pair that is not a list");
                    pairs.Add(new(items[0]?.GetValue<string>() ?? throw new DatabaseException("an update pair without a path"), items[1]?.DeepClone()));
                }
                return Update(sequence, path, PathWrite.ForUpdate(path, pairs), null);
            default:
                throw new DatabaseException("an unknown operation");
        }
    }

    /// <summary>The request frame on a connection: the body with its id in front.</summary>
    public string Frame(long id) => "{\"id\":" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + Body[1..];

    /// <summary>Whether the server's node at <see cref="Path"/> already holds everything this write wrote.</summary>
    public bool HasLanded(TreeNode? serverNode)
    {
        var root = DatabasePath.TryParse(Path, out var basePath, out _) ? basePath : DatabasePath.Root;
        var tree = TreeNode.Set(null, root, serverNode);
        return Batch.All(write => TreeNode.DeepEquals(TreeNode.Get(tree, write.Path), write.Node));
    }

    private static DatabasePath ParsePath(string? text) =>
        DatabasePath.TryParse(text, out var path, out var error) ? path : throw new DatabaseException(error);

    private static void WriteNode(Utf8JsonWriter writer, TreeNode? node)
    {
        if (node == null) writer.WriteNullValue();
        else JsonTree.Write(writer, node);
    }

    private static string Encode(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
