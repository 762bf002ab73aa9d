using System.Text.Json.Serialization;

namespace Quorvane.QDM.Modules.UI.Animations;

/// <summary>
/// How one animation is played: the animator parameter set for it (whatever its kind) and the state whose
/// playing-out ends a routine.
/// </summary>
public sealed class AnimationInfo
{
    // Authored by name in the asset; a number is read as well.
    [JsonConverter(typeof(JsonStringEnumConverter<UIAnimation>))]
    public UIAnimation animationType;

    public string TriggerName = "";

    public string StateName = "";
}
