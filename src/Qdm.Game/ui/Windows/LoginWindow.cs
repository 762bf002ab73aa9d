using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The first-start choice between playing anonymously and signing in with the social network.</summary>
public sealed class LoginWindow : Component
{
    public Button? Anonym;

    public Button? Facebook;

    public Button? PrivacyPolicyButton;
}
