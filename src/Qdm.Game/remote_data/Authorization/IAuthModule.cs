namespace TWL.Modules.RemoteData.Authorization;

/// <summary>The player's account with the authentication service.</summary>
public interface IAuthModule
{
    /// <summary>The signed-in user's id; reading it with nobody signed in fails.</summary>
    string CurrentUserId { get; }

    bool IsLogged { get; }

    Task Init();

    /// <summary>Signs in with the credential; every failure is reported through the task.</summary>
    Task Login(IAuthToken authToken);

    Task Logout();
}
