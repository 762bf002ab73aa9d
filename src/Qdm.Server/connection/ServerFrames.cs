using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qdm.Server.Connection;

/// <summary>The frames the server sends, as UTF-8 JSON text.</summary>
internal static class ServerFrames
{
    // Stored text is not HTML: keep non-ASCII characters as they are.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] Ok(long id, JsonNode? result) => Write(w =>
    {
        w.WriteString("type", "ok");
        w.WriteNumber("id", id);
        w.WritePropertyName("result");
        if (result == null) w.WriteNullValue();
        else result.WriteTo(w);
    });

    /// <summary>The answer to a read: {"value": the store's own JSON text, or null}.</summary>
    public static byte[] OkValue(long id, string? rawValue) => Write(w =>
    {
        w.WriteString("type", "ok");
        w.WriteNumber("id", id);
        w.WritePropertyName("result");
        w.WriteStartObject();
        WriteRaw(w, "value", rawValue);
        w.WriteEndObject();
    });

    public static byte[] Error(long? id, string code, string message) => Write(w =>
    {
        w.WriteString("type", "error");
        if (id is { } known) w.WriteNumber("id", known);
        else w.WriteNull("id");
        w.WriteString("code", code);
        w.WriteString("message", message);
    });

    /// <summary>An event; <paramref name="rawValue"/> is the store's own JSON text (null: the node is missing).</summary>
    public static byte[] Event(long seq, long listener, string kind, string path, string? key, string? rawValue) => Write(w =>
    {
        w.WriteString("type", "event");
        w.WriteNumber("seq", seq);
        w.WriteNumber("listener", listener);
        w.WriteString("kind", kind);
        w.WriteString("path", path);
        if (key != null) w.WriteString("key", key);
        WriteRaw(w, "value", rawValue);
    });

    private static void WriteRaw(Utf8JsonWriter w, string name, string? rawValue)
    {
        w.WritePropertyName(name);
        if (rawValue == null) w.WriteNullValue();
        else w.WriteRawValue(rawValue, skipInputValidation: true);
    }

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
