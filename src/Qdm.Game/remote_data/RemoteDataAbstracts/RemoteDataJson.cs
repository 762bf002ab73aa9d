using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TWL.Modules.RemoteData.RemoteDataAbstracts;

/// <summary>
/// The one encoding of every stored record: public fields and readable properties under their declared
/// names in declaration order (a base class's members first), enumerations as their numbers, date-times as
/// ISO 8601 text with their offset, null members left out.
/// </summary>
public static class RemoteDataJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string Serialize(object? value, Type type) => JsonSerializer.Serialize(value, type, Options);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object? Deserialize(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            WriteIndented = false,
            // Records go to the database, never into a web page: offsets keep their "+" and names their letters.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
        };
        options.Converters.Add(new LocalDateTimeConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    // The serializer on its own writes a derived class's members before its base's, and properties before fields.
    private static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2)
            return;
        var ordered = info.Properties
            .Select(property => (Property: property, Member: property.AttributeProvider as MemberInfo))
            .OrderBy(p => p.Member?.DeclaringType is { } declaring ? Depth(declaring) : int.MaxValue)
            .ThenBy(p => p.Member is PropertyInfo ? 1 : 0)
            .ThenBy(p => p.Member?.MetadataToken ?? int.MaxValue)
            .ToList();
        for (var i = 0; i < ordered.Count; i++)
            ordered[i].Property.Order = i;
    }

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t != null; t = t.BaseType)
            depth++;
        return depth;
    }

    /// <summary>
    /// Times are made from the device's local clock. A time of unspecified kind is taken as local, so it is
    /// never stored without its offset; a stored time is read back as the reader's local time, so events from
    /// devices in other time zones compare correctly.
    /// </summary>
    private sealed class LocalDateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString() ?? throw new JsonException("A date-time must be text.");
            if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var stamp))
                throw new JsonException($"Not an ISO 8601 date-time: {text}");
            var hasOffset = HasOffset(text);
            return hasOffset
                ? stamp.LocalDateTime
                : DateTime.SpecifyKind(stamp.DateTime, DateTimeKind.Local);
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        {
            var local = value.Kind switch
            {
                DateTimeKind.Utc => value.ToLocalTime(),
                DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Local),
                _ => value,
            };
            writer.WriteStringValue(local.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz", CultureInfo.InvariantCulture));
        }

        private static bool HasOffset(string text)
        {
            var time = text.IndexOf('T', StringComparison.Ordinal);
            if (time < 0)
                return false;
            var tail = text.AsSpan(time);
            return tail.EndsWith("Z", StringComparison.OrdinalIgnoreCase) || tail.LastIndexOfAny('+', '-') > 0;
        }
    }
}
