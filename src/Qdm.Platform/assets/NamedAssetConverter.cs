using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qdm.Platform.Assets;

/// <summary>
/// Reads a reference to another asset (a sprite, a texture) that a configuration file gives by its name, and
/// writes it back as that name.
/// </summary>
public sealed class NamedAssetConverter<T> : JsonConverter<T>
    where T : class
{
    private readonly Func<string, T> resolve;
    private readonly Func<T, string> nameOf;

    public NamedAssetConverter(Func<string, T> resolve, Func<T, string> nameOf)
    {
        this.resolve = resolve;
        this.nameOf = nameOf;
    }

    public override bool HandleNull => false;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"A {typeof(T).Name} is given by its name as text.");
        return resolve(reader.GetString()!);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(nameOf(value));
}
