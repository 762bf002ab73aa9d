namespace TWL.Modules.RemoteData.Authorization;

/// <summary>A source of credentials.</summary>
public abstract class AbstractAuthTokenProvider<T>
    where T : IAuthToken
{
    public abstract Task<T> FetchToken();
}
