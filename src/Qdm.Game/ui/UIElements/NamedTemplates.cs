using System.Text.Json;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>Reads a code-built template that a configuration asset names; one loader's readings share one template.</summary>
internal static class NamedTemplates
{
    public static NamedAssetConverter<T> Converter<T>(string name, Func<T> create)
        where T : Template
    {
        var kind = typeof(T).IsGenericType ? typeof(T).GetGenericArguments()[0].Name : name;
        T? made = null;
        return new NamedAssetConverter<T>(
            asked => asked == name
                ? made ??= create()
                : throw new JsonException($"No {kind} template named \"{asked}\" (there is \"{name}\")."),
            template => template.Name);
    }
}
