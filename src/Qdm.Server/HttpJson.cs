/*
 * Turns request bodies into JSON objects and results or refusals into JSON responses. An endpoint
 * runs its work inside Handle or HandleAsync; there it can read the body with ReadObjectAsync,
 * pick fields with Text and return Json. A ServerException thrown on the way, by these helpers or
 * by the endpoint's own code, ends up in Error, which picks the HTTP status from the exception's
 * code.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qdm.Server;

/// <summary>The HTTP endpoints' shared handling: bodies read within a limit, errors as {"error": {code, message}}.</summary>
internal static class HttpJson
{
    /// <summary>
    /// A repeated property name or nesting deeper than 16 levels makes the parse throw
    /// JsonException, which ReadObjectAsync reports as a body that is not JSON.
    /// </summary>
    private static readonly JsonDocumentOptions BodyOptions = new() { AllowDuplicateProperties = false, MaxDepth = 16 };

    /// <summary>The body as a JSON object; an empty body is an empty object. Too long or not an object throws.</summary>
    public static async Task<JsonObject> ReadObjectAsync(HttpRequest request, int maxBytes)
    {
        // Refuses on the declared length before reading anything. A request without one has a null
        // ContentLength, which compares as false, so the count in the loop decides.
        if (request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // Checked after each chunk, so the buffer passes the limit by at most one chunk: with
            // a limit of 10000, two full chunks make 16384 and are refused. Exactly maxBytes is
            // accepted.
            if (buffer.Length > maxBytes) throw TooLarge(maxBytes);
        }
        if (buffer.Length == 0) return [];
        try
        {
            // An array, a plain value or the literal null parses without error but is no
            // JsonObject, so the cast gives null and the refusal follows.
            return JsonNode.Parse(buffer.ToArray(), documentOptions: BodyOptions) as JsonObject
                ?? throw ServerException.Invalid("The body must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw ServerException.Invalid("The body is not JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Null when the property is missing, null or not a string: {"name": 5} gives null, not "5".
    /// </summary>
    public static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        // The scheme matches in any letter case, and 7 is the length of "Bearer " with its space.
        // A missing header reads as an empty string and so gives null.
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : null;
    }

    public static IResult Error(ServerException e) => Error(StatusOf(e.Code), e.Code, e.Message);

    public static IResult Error(int status, string code, string message) =>
        Results.Text(new JsonObject { ["error"] = new JsonObject { ["code"] = code, ["message"] = message } }.ToJsonString(),
            "application/json; charset=utf-8", statusCode: status);

    public static IResult Json(JsonNode node, int status = StatusCodes.Status200OK) =>
        Results.Text(node.ToJsonString(), "application/json; charset=utf-8", statusCode: status);

    /// <summary>
    /// Codes not listed, InvalidArgument among them, answer 400; a new code needs its own arm to
    /// get another status.
    /// </summary>
    private static int StatusOf(string code) => code switch
    {
        ErrorCodes.Unauthenticated or ErrorCodes.InvalidCredential => StatusCodes.Status401Unauthorized,
        ErrorCodes.PermissionDenied => StatusCodes.Status403Forbidden,
        ErrorCodes.NotFound => StatusCodes.Status404NotFound,
        ErrorCodes.TooLarge => StatusCodes.Status413PayloadTooLarge,
        ErrorCodes.RateLimited => StatusCodes.Status429TooManyRequests,
        ErrorCodes.Internal => StatusCodes.Status500InternalServerError,
        _ => StatusCodes.Status400BadRequest,
    };

    private static ServerException TooLarge(int maxBytes) => new(ErrorCodes.TooLarge, $"A request body may have at most {maxBytes} bytes.");

    /// <summary>The endpoint's answer; a refusal becomes its error body.</summary>
    public static IResult Handle(Func<IResult> body)
    {
        try
        {
            return body();
        }
        catch (ServerException e)
        {
            return Error(e);
        }
    }

    /// <summary>The endpoint's answer; a refusal becomes its error body.</summary>
    public static async Task<IResult> HandleAsync(Func<Task<IResult>> body)
    {
        try
        {
            // Awaited inside the try, since a refusal thrown after the body's first await would
            // otherwise escape with the returned task. Other exceptions pass through to the
            // caller.
            return await body().ConfigureAwait(false);
        }
        catch (ServerException e)
        {
            return Error(e);
        }
    }
}
