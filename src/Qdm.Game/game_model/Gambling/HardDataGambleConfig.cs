namespace Quorvane.QDM.Modules.Gambling;

/// <summary>The configuration asset of a scripted spin sequence, in playing order.</summary>
public sealed class HardDataGambleConfig : IHardDataGambleConfig
{
    /// <summary>The asset's name, set by whoever loads it.</summary>
    public string name = string.Empty;

    public List<SpinDisplayResult> spinResults = [];

    public string Title => name;

    public IReadOnlyList<SpinDisplayResult> SpinResults => spinResults;
}
