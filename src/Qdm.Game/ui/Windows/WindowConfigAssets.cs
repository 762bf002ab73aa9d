using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Quorvane.QDM.Modules.Controllers;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>
/// Reads the window configuration asset: templates named from <see cref="WindowTemplates"/>, sprites named
/// from the art library.
/// </summary>
public sealed class WindowConfigAssets(string? folder = null, IJsonTypeInfoResolver? contracts = null)
{
    private readonly ConfigAssetLoader loader = new(
        folder,
        [
            new NamedAssetConverter<Sprite>(ArtLibrary.Default.Get, sprite => sprite.Name),
            new TemplateNameConverter(),
        ],
        contracts ?? GameConfigJsonContext.Default);

    /// <exception cref="ConfigAssetException">The asset is missing or malformed, or names a template or sprite that does not exist.</exception>
    public WindowConfig LoadWindowConfig(string name = WindowConfig.DefaultAssetName) => loader.Load<WindowConfig>(name);

    private sealed class TemplateNameConverter : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeof(Template).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(Named<>).MakeGenericType(typeToConvert))!;

        private sealed class Named<T> : JsonConverter<T>
            where T : Template
        {
            public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                if (reader.TokenType != JsonTokenType.String) throw new JsonException("A template is given by its name as text.");
                var name = reader.GetString()!;
                return WindowTemplates.Named(name) as T
                    ?? throw new JsonException($"The window template \"{name}\" is not a {typeToConvert.Name}.");
            }

            public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
        }
    }
}
