using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Tells the player that the sign-in failed: try again, or go back to the login choice.</summary>
public sealed class SignInErrorWindow : Component
{
    public TextLabel? Info;

    public Button? Retry;

    public Button? Back;
}
