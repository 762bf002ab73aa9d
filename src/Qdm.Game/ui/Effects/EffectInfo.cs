using System.Text.Json.Serialization;
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>
/// An effect with the seconds after which the binder plays it and then stops it. The configuration names the
/// effect's template; the effects controller keeps the effect made from it.
/// </summary>
public sealed class EffectInfo
{
    [JsonIgnore]
    public Effect? Effect;

    [JsonPropertyName("Effect")]
    public Template<Effect>? EffectTemplate;

    public float StartDelay;

    /// <summary>Seconds from the start to the stop; about 0 leaves the effect to end by itself.</summary>
    public float StopDelay;
}
