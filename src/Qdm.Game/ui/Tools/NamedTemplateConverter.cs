using System.Text.Json;
using System.Text.Json.Serialization;
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>
/// Reads a code-built template that a configuration asset names: of any template type, or only of the one
/// type of a single named template (<see cref="Single"/>), so that several of those can share a loader.
/// Each name is made once per converter, so every field naming it holds the same template.
/// </summary>
public sealed class NamedTemplateConverter : JsonConverterFactory
{
    private readonly Func<string, Template?> create;
    private readonly string kind;
    private readonly Type? only;
    private readonly string? onlyName;
    private readonly Dictionary<string, Template?> made = new(StringComparer.Ordinal);

    /// <param name="create">Makes the template of a name, or null for a name it does not know.</param>
    /// <param name="kind">What the templates are, for the error about an unknown name.</param>
    public NamedTemplateConverter(Func<string, Template?> create, string kind)
        : this(create, kind, null, null)
    {
    }

    private NamedTemplateConverter(Func<string, Template?> create, string kind, Type? only, string? onlyName)
    {
        this.create = create;
        this.kind = kind;
        this.only = only;
        this.onlyName = onlyName;
    }

    /// <summary>
    /// Reads fields of type <typeparamref name="T"/> only, as the one template called <paramref name="name"/>;
    /// <paramref name="kind"/> defaults to the name of the template's component.
    /// </summary>
    public static NamedTemplateConverter Single<T>(string name, Func<T> create, string? kind = null)
        where T : Template =>
        new(asked => asked == name ? create() : null, kind ?? KindOf(typeof(T), name), typeof(T), name);

    public override bool CanConvert(Type typeToConvert) =>
        only != null ? typeToConvert == only : typeof(Template).IsAssignableFrom(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Named<>).MakeGenericType(typeToConvert), this)!;

    private static string KindOf(Type template, string name) =>
        template.IsGenericType ? template.GetGenericArguments()[0].Name : name;

    private Template? Get(string name)
    {
        lock (made)
        {
            if (!made.TryGetValue(name, out var template)) made[name] = template = create(name);
            return template;
        }
    }

    private string Unknown(string name) =>
        onlyName != null ? $"No {kind} template named \"{name}\" (there is \"{onlyName}\")." : $"No {kind} template named \"{name}\".";

    private sealed class Named<T>(NamedTemplateConverter owner) : JsonConverter<T>
        where T : Template
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("A template is given by its name as text.");
            var name = reader.GetString()!;
            var template = owner.Get(name) ?? throw new JsonException(owner.Unknown(name));
            return template as T ?? throw new JsonException($"The {owner.kind} template \"{name}\" is not a {typeToConvert.Name}.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }
}
