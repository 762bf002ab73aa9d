using TWL.Modules.RemoteData.Authorization;

namespace RemoteDataImpl.Auth.Tokens;

/// <summary>Asks for the device's anonymous account.</summary>
public class AnonymousAuthToken : IAuthToken
{
}
