using System.Text.Json.Nodes;

namespace Qdm.Platform.CloudFunctions;

/// <summary>Callable functions run by the backend: called by name with a string-keyed map of arguments.</summary>
public interface ICloudFunctionsClient
{
    /// <summary>The function's result; a refusal faults the task with a <see cref="CloudFunctionException"/>.</summary>
    Task<JsonNode?> CallAsync(string name, IReadOnlyDictionary<string, object?>? data);
}
