namespace TWL.Modules.RemoteData.Authorization;

/// <summary>A credential handed to <see cref="IAuthModule.Login"/>.</summary>
public interface IAuthToken
{
}
