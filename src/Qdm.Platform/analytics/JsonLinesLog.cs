using System.Text.Encodings.Web;
using System.Text.Json;

namespace Qdm.Platform.Analytics;

/// <summary>Appends one JSON object per line to a log file, creating its folder on first use.</summary>
internal sealed class JsonLinesLog
{
    private static readonly JsonSerializerOptions Options = new()
    {
        // A local log read by people and tools, never embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    private readonly object gate = new();

    public JsonLinesLog(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public void Append(IReadOnlyDictionary<string, object?> line)
    {
        var text = JsonSerializer.Serialize(line, Options) + "\n";
        lock (gate)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            File.AppendAllText(Path, text);
        }
    }
}
