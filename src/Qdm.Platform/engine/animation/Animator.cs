using System.Text;

namespace Qdm.Platform.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameter values, advances the current
/// state every frame, samples its clip onto the objects under it, then takes the first transition whose
/// conditions hold (one per frame). Enabling the object starts again from the default state; parameter
/// values are kept.
/// </summary>
public sealed class Animator : Component
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    private readonly Dictionary<string, ParameterValue> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ParameterValue> byHash = [];
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private AnimatorController? controller;
    private AnimatorState? current;
    private float time;
    private SceneObject?[] targets = [];
    private AnimationClip? resolvedClip;
    private int resolvedVersion;

    // The current state's clip has played to its end and set its last pose: it is sampled again only when the
    // state is entered again or the objects its tracks drive may have changed.
    private bool holding;

    // Each transition's conditions' parameters, found once per controller.
    private ParameterValue[][] conditionValues = [];

    private float speed = 1f;

    // Off the Update pass (see Doze): the time runs on at this pace from the scene's time then.
    private bool dozing;
    private float sleepPace;
    private double sleptAt;

    // Woken in the middle of a frame after the time was brought up to it: that frame's step is in.
    private bool caughtUp;
    private double caughtUpAt;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            WakeUp();
            controller = value;
            byName.Clear();
            byHash.Clear();
            current = null;
            time = 0f;
            conditionValues = [];
            if (value == null) return;
            foreach (var p in value.Parameters)
            {
                var v = new ParameterValue(p);
                byName[p.Name] = v;
                byHash[p.Hash] = v;
            }
            conditionValues = [.. value.transitions.Select(t => t.conditions.Select(c => byName[c.Parameter]).ToArray())];
            if (IsActiveAndEnabled) Enter(value.DefaultState, 0f);
        }
    }

    /// <summary>Multiplies the pace of every state.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            WakeUp();
            speed = value;
        }
    }

    /// <summary>The hash parameters and states are also known by: CRC-32 of the UTF-8 name.</summary>
    public static int StringToHash(string name)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in Encoding.UTF8.GetBytes(name)) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return unchecked((int)~crc);
    }

    public void SetFloat(string name, float value)
    {
        if (Accepts(Find(name), AnimatorParameterType.Float) is { } v) v.Float = value;
    }

    public void SetFloat(int hash, float value)
    {
        if (Accepts(Find(hash), AnimatorParameterType.Float) is { } v) v.Float = value;
    }

    public void SetInteger(string name, int value)
    {
        if (Accepts(Find(name), AnimatorParameterType.Int) is { } v) v.Int = value;
    }

    public void SetInteger(int hash, int value)
    {
        if (Accepts(Find(hash), AnimatorParameterType.Int) is { } v) v.Int = value;
    }

    public void SetBool(string name, bool value)
    {
        if (Accepts(Find(name), AnimatorParameterType.Bool) is { } v) v.Bool = value;
    }

    public void SetBool(int hash, bool value)
    {
        if (Accepts(Find(hash), AnimatorParameterType.Bool) is { } v) v.Bool = value;
    }

    /// <summary>Sets a trigger: it stays set until a transition takes it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Accepts(Find(name), AnimatorParameterType.Trigger) is { } v) v.Bool = true;
    }

    public void SetTrigger(int hash)
    {
        if (Accepts(Find(hash), AnimatorParameterType.Trigger) is { } v) v.Bool = true;
    }

    public void ResetTrigger(string name)
    {
        if (Accepts(Find(name), AnimatorParameterType.Trigger) is { } v) v.Bool = false;
    }

    public void ResetTrigger(int hash)
    {
        if (Accepts(Find(hash), AnimatorParameterType.Trigger) is { } v) v.Bool = false;
    }

    public float GetFloat(string name) => Find(name)?.Float ?? 0f;

    public float GetFloat(int hash) => Find(hash)?.Float ?? 0f;

    public int GetInteger(string name) => Find(name)?.Int ?? 0;

    public int GetInteger(int hash) => Find(hash)?.Int ?? 0;

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Find(name)?.Bool ?? false;

    public bool GetBool(int hash) => Find(hash)?.Bool ?? false;

    public bool HasParameter(string name) => byName.ContainsKey(name);

    /// <summary>The state of a layer; this animator has layer 0 only. No controller: an empty state.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(layerIndex, 0);
        var state = current ?? controller?.DefaultState;
        if (state == null) return default;
        return new AnimatorStateInfo(state.Name, state.NameHash, current == null ? 0f : Time() / state.Length, state.Length);
    }

    /// <summary>Jumps to a state at once, at a normalized time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = controller?.State(stateName);
        if (state == null)
        {
            Warn(stateName, $"Animator {Name}: no state \"{stateName}\".");
            return;
        }
        Enter(state, normalizedTime * state.Length);
    }

    protected internal override void OnEnable()
    {
        if (controller != null) Enter(controller.DefaultState, 0f);
    }

    // Its time stops where the frames left it.
    protected internal override void OnDisable() => WakeUp();

    protected internal override void Update() => Advance(Scene.DeltaTime);

    internal void Advance(float deltaTime)
    {
        if (controller == null || !IsActiveAndEnabled) return;
        if (current == null) Enter(controller.DefaultState, 0f);
        var state = current!;
        var step = deltaTime * Speed * state.Speed;
        if (dozing)
        {
            // Woken by the scene (the hierarchy changed): its turn in this frame brings the time up to now.
            time = Time();
            dozing = false;
            step = 0f;
        }
        else if (caughtUp && caughtUpAt == SceneObject.Scene.TimeExact) step = 0f;
        caughtUp = false;
        time += step;
        Sample(state);
        if (current == state && IsActiveAndEnabled && !TakeTransition(state, out var waitsOnTime) && !waitsOnTime) Doze(state);
    }

    /// <summary>
    /// Leaves the Update pass when the frames to come would only move the time: the state samples nothing
    /// (no track, or its clip played out and holds its last pose) and each of its transitions waits for a
    /// parameter, its exit time passed already. A parameter set, a jump to a state, a new controller or speed
    /// wakes it; a held pose also wakes when the hierarchy changes, as its tracks may drive other objects then.
    /// </summary>
    private void Doze(AnimatorState state)
    {
        var pace = Speed * state.Speed;
        if (!(pace >= 0f) || float.IsInfinity(pace)) return;
        var tracked = state.Clip is { tracks.Length: > 0 };
        if (tracked && !holding) return;
        sleepPace = pace;
        sleptAt = SceneObject.Scene.TimeExact;
        if (tracked) Scene.SleepUntilHierarchyChanges(this);
        else Scene.Sleep(this);
        dozing = asleep;
    }

    // The state's time now: dozing, with what the frames since would have added.
    private float Time() => dozing ? time + (float)((SceneObject.Scene.TimeExact - sleptAt) * sleepPace) : time;

    private void WakeUp()
    {
        if (!dozing) return;
        var scene = SceneObject.Scene;
        time = Time();
        dozing = false;
        // The scene's time already counts this frame's step when woken during the frame, before this
        // animator's turn or after it: its turn in this frame adds nothing more.
        caughtUp = true;
        caughtUpAt = scene.TimeExact;
        scene.Wake(this);
    }

    // The first transition whose conditions hold, taken; false when none does, and then whether one of the
    // state's transitions waits for its exit time still.
    private bool TakeTransition(AnimatorState state, out bool waitsOnTime)
    {
        waitsOnTime = false;
        var normalized = time / state.Length;
        var transitions = controller!.transitions;
        for (var i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            if (t.From == null ? t.To == state.Name : t.From != state.Name) continue;
            if (t.ExitTime is { } exit && normalized < exit)
            {
                waitsOnTime = true;
                continue;
            }
            var values = conditionValues[i];
            if (!AllHold(t.conditions, values)) continue;
            foreach (var v in values)
            {
                if (v.Definition.Type == AnimatorParameterType.Trigger) v.Bool = false;
            }
            Enter(controller.State(t.To)!, 0f);
            return true;
        }
        return false;
    }

    private static bool AllHold(AnimatorCondition[] conditions, ParameterValue[] values)
    {
        for (var i = 0; i < conditions.Length; i++)
            if (!Holds(conditions[i], values[i])) return false;
        return true;
    }

    private static bool Holds(AnimatorCondition c, ParameterValue v)
    {
        return (v.Definition.Type, c.Mode) switch
        {
            (AnimatorParameterType.Bool or AnimatorParameterType.Trigger, AnimatorConditionMode.If) => v.Bool,
            (AnimatorParameterType.Bool or AnimatorParameterType.Trigger, AnimatorConditionMode.IfNot) => !v.Bool,
            (AnimatorParameterType.Int, AnimatorConditionMode.Greater) => v.Int > c.Threshold,
            (AnimatorParameterType.Int, AnimatorConditionMode.Less) => v.Int < c.Threshold,
            (AnimatorParameterType.Int, AnimatorConditionMode.Equal) => v.Int == (int)c.Threshold,
            (AnimatorParameterType.Int, AnimatorConditionMode.NotEqual) => v.Int != (int)c.Threshold,
            (AnimatorParameterType.Float, AnimatorConditionMode.Greater) => v.Float > c.Threshold,
            (AnimatorParameterType.Float, AnimatorConditionMode.Less) => v.Float < c.Threshold,
            _ => false,
        };
    }

    private void Enter(AnimatorState state, float seconds)
    {
        WakeUp();
        caughtUp = false;
        current = state;
        time = seconds;
        holding = false;
        Sample(state);
    }

    private void Sample(AnimatorState state)
    {
        if (state.Clip is not { } clip || clip.tracks.Length == 0) return;
        var scene = SceneObject.Scene;
        if (holding && resolvedClip == clip && resolvedVersion == scene.hierarchyVersion) return;
        var clipTime = clip.Loop && clip.Length > 0f ? time % clip.Length : Math.Min(time, clip.Length);
        var tracks = clip.tracks;
        for (var i = 0; i < tracks.Length; i++)
        {
            // A track's hooks (an object turned active) may change the hierarchy the next track is found in.
            if (resolvedClip != clip || resolvedVersion != scene.hierarchyVersion) Resolve(clip);
            var target = targets[i];
            if (target != null && target.IsAlive) tracks[i].Sample(target, clipTime);
        }
        holding = !clip.Loop && time >= clip.Length;
    }

    // Finds every track's object once, and again only after the scene's hierarchy or names changed.
    private void Resolve(AnimationClip clip)
    {
        var tracks = clip.tracks;
        if (targets.Length < tracks.Length) targets = new SceneObject?[tracks.Length];
        for (var i = 0; i < tracks.Length; i++)
            targets[i] = tracks[i].Path.Length == 0 ? SceneObject : Transform.Find(tracks[i].Path)?.SceneObject;
        resolvedClip = clip;
        resolvedVersion = SceneObject.Scene.hierarchyVersion;
    }

    private ParameterValue? Find(string name)
    {
        if (byName.TryGetValue(name, out var v)) return v;
        Warn(name, $"Animator {Name}: parameter \"{name}\" does not exist.");
        return null;
    }

    private ParameterValue? Find(int hash)
    {
        if (byHash.TryGetValue(hash, out var v)) return v;
        Warn("#" + hash, $"Animator {Name}: parameter with hash {hash} does not exist.");
        return null;
    }

    // The parameter when it has the type asked for; views set parameters every frame, so no closure per call.
    private ParameterValue? Accepts(ParameterValue? v, AnimatorParameterType type)
    {
        if (v == null) return null;
        if (v.Definition.Type == type)
        {
            // A transition may hold from this frame on.
            WakeUp();
            return v;
        }
        Warn(v.Definition.Name + "/" + type, $"Animator {Name}: parameter \"{v.Definition.Name}\" is a {v.Definition.Type}, not a {type}.");
        return null;
    }

    // Once per animator and key: views set parameters every frame, and one missing name is enough to know.
    private void Warn(string key, string message)
    {
        if (warned.Add(key)) (owner?.Scene.Log ?? Logging.EngineLog.Current).Warning(message);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private sealed class ParameterValue(AnimatorParameter definition)
    {
        public AnimatorParameter Definition { get; } = definition;

        public float Float { get; set; } = definition.DefaultFloat;

        public int Int { get; set; } = definition.DefaultInt;

        public bool Bool { get; set; } = definition.DefaultBool;
    }
}
