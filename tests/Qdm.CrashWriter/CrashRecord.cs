using System.Text.Json.Nodes;

namespace Qdm.CrashWriter;

/// <summary>The records the crash writer writes, and the check that one read back is whole.</summary>
public static class CrashRecord
{
    public const string ClientName = "writer";

    /// <summary>
    /// Mostly small records; every seventh carries a 300 KB text (a large value near the write limit's reach)
    /// and every seventh, offset, a 400-entry list (a transaction of many rows).
    /// </summary>
    public static JsonObject Make(int index)
    {
        var record = new JsonObject
        {
            ["Index"] = index,
            ["Pair"] = new JsonArray(index, index + 1),
            ["Padding"] = new string((char)('a' + index % 26), index % 7 == 3 ? 300_000 : 64 + index % 200),
            ["Nested"] = new JsonObject { ["Flag"] = index % 2 == 0, ["Square"] = (long)index * index },
        };
        if (index % 7 == 5) record["Rows"] = new JsonArray([.. Enumerable.Range(index, 400).Select(i => (JsonNode)i)]);
        return record;
    }

    /// <summary>True when the stored record is exactly what <see cref="Make"/> wrote, nothing missing.</summary>
    public static bool IsWhole(JsonNode? stored, int index) => JsonNode.DeepEquals(stored, Make(index));

    /// <summary>Records written by a multi-path update carry an index entry that lands with them or not at all.</summary>
    public static bool HasIndexEntry(int index) => index % 3 == 1;
}
