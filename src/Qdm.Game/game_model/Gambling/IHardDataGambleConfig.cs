using Quorvane.QDM.Modules.Gambling.Abstract;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>A scripted sequence of spins, in playing order.</summary>
public interface IHardDataGambleConfig : IGambleConfig
{
    IReadOnlyList<SpinDisplayResult> SpinResults { get; }
}
