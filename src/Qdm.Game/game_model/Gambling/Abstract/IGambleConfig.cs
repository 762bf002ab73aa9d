namespace Quorvane.QDM.Modules.Gambling.Abstract;

/// <summary>A gamble configuration asset.</summary>
public interface IGambleConfig
{
    /// <summary>The asset's name, used in log lines.</summary>
    string Title { get; }
}
