namespace Qdm.Platform.Engine;

/// <summary>
/// A parameter of an animator controller, with its starting value. <see cref="Hash"/> is the name's hash
/// unless given: a parameter can carry the hash that code sets it by.
/// </summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false)
{
    private readonly int? hash;

    public int Hash
    {
        get => hash ?? Animator.StringToHash(Name);
        init => hash = value;
    }

    public static AnimatorParameter Float(string name, float value = 0f) => new(name, AnimatorParameterType.Float, DefaultFloat: value);

    public static AnimatorParameter Int(string name, int value = 0) => new(name, AnimatorParameterType.Int, DefaultInt: value);

    public static AnimatorParameter Bool(string name, bool value = false) => new(name, AnimatorParameterType.Bool, DefaultBool: value);

    public static AnimatorParameter Trigger(string name) => new(name, AnimatorParameterType.Trigger);
}
