/*
 * Packs a function name and its arguments into JSON and passes them to the database client, which
 * queues the call on its connection. A missing name or an argument of an unsupported type comes
 * back as a faulted task, before anything is queued.
 */
using System.Text.Json.Nodes;
using Qdm.Platform.CloudFunctions;

namespace Qdm.Platform.Hosted;

/// <summary>The server's functions, called on the database connection; a refusal faults with the server's code.</summary>
internal sealed class HostedCloudFunctions(RemoteDatabaseClient database) : ICloudFunctionsClient
{
    public Task<JsonNode?> CallAsync(string name, IReadOnlyDictionary<string, object?>? data)
    {
        if (string.IsNullOrEmpty(name)) return Task.FromException<JsonNode?>(new CloudFunctionException("not-found", "A cloud function needs a name."));
        var arguments = new JsonObject();
        foreach (var (key, value) in data ?? new Dictionary<string, object?>())
        {
            try
            {
                // Serialized one by one, so that the error below can name the argument at fault.
                arguments[key] = System.Text.Json.JsonSerializer.SerializeToNode(value);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
            {
                return Task.FromException<JsonNode?>(new CloudFunctionException("invalid-argument", $"The argument \"{key}\" cannot be sent: {e.Message}"));
            }
        }
        // The database client also uses this factory for its own "unavailable" failures while
        // offline.
        return database.CallAsync(name, arguments, static (code, message) => new CloudFunctionException(code, message));
    }
}
