using System.Text.Json.Nodes;

namespace Qdm.Server.Rules;

/// <summary>One node a client's write replaces (null removes it), by its root-relative path.</summary>
public sealed record ClientWrite(string Path, JsonNode? Value)
{
    public string[] Segments { get; } = Path.Length == 0 ? [] : Path.Split('/');
}
