namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// What the client hands to a callback: whether the player cancelled, the error text when the operation
/// failed, and the payload as the raw JSON answer and its parsed map.
/// </summary>
public abstract class SocialNetworkResult
{
    protected SocialNetworkResult(bool cancelled, string? error, string? rawResult)
    {
        Cancelled = cancelled;
        Error = error;
        RawResult = rawResult;
        ResultDictionary = GraphJson.ParseObject(rawResult);
    }

    public bool Cancelled { get; }

    public string? Error { get; }

    public string? RawResult { get; }

    public IDictionary<string, object?>? ResultDictionary { get; }
}
