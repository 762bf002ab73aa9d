namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Connects controllers, player data and view models. Subscribes to nothing before <see cref="Bind"/>, and
/// the returned disposable releases every subscription it made.
/// </summary>
public interface IBinder
{
    IDisposable Bind();
}
