using System.Text.Json;
using System.Text.Json.Serialization;
using R3;

namespace Qdm.Platform.Assets;

/// <summary>
/// Reads and writes an R3 <see cref="ReactiveProperty{T}"/> as its plain value, the way authored assets hold
/// reactive fields (<c>"currentLevel": 1</c>, not an object around it).
/// </summary>
public sealed class ReactivePropertyJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(ReactiveProperty<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var valueType = typeToConvert.GetGenericArguments()[0];
        return (JsonConverter)Activator.CreateInstance(typeof(ValueConverter<>).MakeGenericType(valueType))!;
    }

    private sealed class ValueConverter<T> : JsonConverter<ReactiveProperty<T>>
    {
        public override ReactiveProperty<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            new(JsonSerializer.Deserialize<T>(ref reader, options)!);

        public override void Write(Utf8JsonWriter writer, ReactiveProperty<T> value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value.Value, options);
    }
}
