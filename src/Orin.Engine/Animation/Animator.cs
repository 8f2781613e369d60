namespace Orin.Engine;

/// <summary>Plays a state-machine controller on its object. Each layer is in one state (fading to a
/// second during a cross-fade); once per frame after Update and routines the states advance by the
/// scaled frame time times <see cref="speed"/> and their own speed, fire the clip events they
/// passed, take the first transition whose tests pass, and the layers' poses are written to the
/// nodes, each layer laid over the ones below by its weight. A state entered by <see cref="Play(string, int, float)"/>,
/// a transition or the start is posed at its start time in the next pass, without advancing.</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private AnimatorLayerPlayer[] layers = [];

    /// <summary>Setting it starts over: every layer in its default state and the parameters at their
    /// defaults. A controller that cannot be played is logged and leaves the animator without one.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get;
        set
        {
            field = value;
            Rebind();
        }
    }

    /// <summary>Multiplies the time every state advances by.</summary>
    public float speed
    {
        get;
        set => field = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the speed is a finite number");
    } = 1f;

    /// <summary>Whether a playable controller is bound.</summary>
    public bool isInitialized => layers.Length > 0;

    public int layerCount => layers.Length;

    public int parameterCount => Controller?.parameters.Count ?? 0;

    public AnimatorControllerParameter[] parameters => [.. Controller?.parameters ?? []];

    private AnimatorController? Controller => layers.Length > 0 ? runtimeAnimatorController as AnimatorController : null;

    public static int StringToHash(string name) => NameHash.Of(name ?? "");

    /// <summary>Enters the named state now. Layer -1 means the first layer that has it. A normalised
    /// time of negative infinity starts the state at 0, or leaves it where it is when the layer is in it already.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (Resolve(layer, l => l.Find(stateName), $"'{stateName}'") is var (player, state))
            player.Jump(state, StartTime(state, normalizedTime));
    }

    /// <summary>Like <see cref="Play(string, int, float)"/> with the hash of the state's name (or of "layer name.state name").</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (Resolve(layer, l => l.Find(stateNameHash), $"with hash {stateNameHash}") is var (player, state))
            player.Jump(state, StartTime(state, normalizedTime));
    }

    /// <summary>Fades from the layer's state to the named one over a share of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (Resolve(layer, l => l.Find(stateName), $"'{stateName}'") is var (player, state))
            player.Fade(state, normalizedTransitionDuration * player.current.length, StartTime(state, normalizedTimeOffset) ?? 0f);
    }

    /// <summary>Fades from the layer's state to the named one over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (Resolve(layer, l => l.Find(stateName), $"'{stateName}'") is var (player, state))
            player.Fade(state, fixedTransitionDuration, fixedTimeOffset);
    }

    /// <summary>Back to the start: every layer in its default state, parameters at their defaults.</summary>
    public void Rebind()
    {
        values.Clear();
        layers = [];
        if (runtimeAnimatorController is not AnimatorController c)
            return;
        try
        {
            c.Validate();
        }
        catch (FormatException e)
        {
            Log.Error($"The animator controller '{c.name}' of '{name}' cannot be played: {e.Message}");
            return;
        }
        foreach (AnimatorControllerParameter p in c.parameters)
            values[p.name] = new Value(p.type, p.defaultFloat, p.defaultInt, p.defaultBool);
        layers = [.. c.layers.Select(l => new AnimatorLayerPlayer(this, l))];
    }

    /// <summary>Runs one pass now, as the frame does, by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>).</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "a finite number of seconds");
        Tick(deltaTime);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex) is { } l ? Info(l, l.current) : default;

    /// <summary>The state a layer is fading to; an empty info when it is not fading.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex) is { next: { } n } l ? Info(l, n) : default;

    public bool IsInTransition(int layerIndex) => Layer(layerIndex)?.next is not null;

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex) =>
        Layer(layerIndex) is { } l ? ClipInfo(l.current, 1f - l.FadeProgress) : [];

    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layerIndex) =>
        Layer(layerIndex) is { next: { } n } l ? ClipInfo(n, l.FadeProgress) : [];

    public int GetCurrentAnimatorClipInfoCount(int layerIndex) => GetCurrentAnimatorClipInfo(layerIndex).Length;

    public bool HasState(int layerIndex, int stateID) => Layer(layerIndex)?.Find(stateID) is not null;

    public string GetLayerName(int layerIndex) => Layer(layerIndex)?.definition.name ?? "";

    public int GetLayerIndex(string layerName) => Array.FindIndex(layers, l => l.definition.name == layerName);

    public float GetLayerWeight(int layerIndex) => layerIndex == 0 && layers.Length > 0 ? 1f : Layer(layerIndex)?.weight ?? 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (Layer(layerIndex) is { } l)
            l.weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(weight), weight, "a number from 0 to 1");
    }

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float)?.Float ?? 0f;

    public float GetFloat(int id) => GetFloat(NameOf(id));

    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, v => v with { Float = value });

    public void SetFloat(int id, float value) => SetFloat(NameOf(id), value);

    public int GetInteger(string name) => Get(name, AnimatorControllerParameterType.Int)?.Int ?? 0;

    public int GetInteger(int id) => GetInteger(NameOf(id));

    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, v => v with { Int = value });

    public void SetInteger(int id, int value) => SetInteger(NameOf(id), value);

    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool)?.Flag ?? false;

    public bool GetBool(int id) => GetBool(NameOf(id));

    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, v => v with { Flag = value });

    public void SetBool(int id, bool value) => SetBool(NameOf(id), value);

    /// <summary>Sets the trigger until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, v => v with { Flag = true });

    public void SetTrigger(int id) => SetTrigger(NameOf(id));

    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, v => v with { Flag = false });

    public void ResetTrigger(int id) => ResetTrigger(NameOf(id));

    internal bool Holds(AnimatorCondition c)
    {
        if (!values.TryGetValue(c.parameter, out Value v))
            return false;
        return c.mode switch
        {
            AnimatorConditionMode.If => v.Flag,
            AnimatorConditionMode.IfNot => !v.Flag,
            AnimatorConditionMode.Greater => v.Type == AnimatorControllerParameterType.Int ? v.Int > c.threshold : v.Float > c.threshold,
            AnimatorConditionMode.Less => v.Type == AnimatorControllerParameterType.Int ? v.Int < c.threshold : v.Float < c.threshold,
            AnimatorConditionMode.Equals => v.Int == c.threshold,
            AnimatorConditionMode.NotEqual => v.Int != c.threshold,
            _ => false,
        };
    }

    internal void ConsumeTriggers(AnimatorStateTransition t)
    {
        foreach (AnimatorCondition c in t.conditions)
        {
            if (values.TryGetValue(c.parameter, out Value v) && v.Type == AnimatorControllerParameterType.Trigger)
                values[c.parameter] = v with { Flag = false };
        }
    }

    internal void Tick(float deltaTime)
    {
        if (layers.Length == 0)
            return;
        AnimatorLayerPlayer[] playing = layers;
        float dt = deltaTime * speed;
        foreach (AnimatorLayerPlayer l in playing)
        {
            l.Tick(dt);
            if (isDestroyed || layers != playing)
                return;
        }
        var result = new Dictionary<(string Path, string Property), float>();
        for (int i = 0; i < playing.Length; i++)
        {
            var pose = new AnimationSampler.Pose();
            playing[i].AddPose(pose);
            float w = i == 0 ? 1f : playing[i].weight;
            if (w <= 0f)
                continue;
            foreach (var (key, v) in pose.Values())
                result[key] = result.TryGetValue(key, out float below) ? below + (v - below) * w : v;
        }
        AnimationSampler.Write(node, result);
    }

    internal override void LifecycleEnable() => AnimationSystem.Add(this);

    internal override void LifecycleDisable() => AnimationSystem.Remove(this);

    private static AnimatorStateInfo Info(AnimatorLayerPlayer l, AnimatorLayerPlayer.Playing p) =>
        new(l.definition.name, p.state, p.normalizedTime, p.length);

    private static AnimatorClipInfo[] ClipInfo(AnimatorLayerPlayer.Playing p, float weight) =>
        p.state.clip is { } c ? [new AnimatorClipInfo(c, weight)] : [];

    private static float? StartTime(AnimatorState state, float normalizedTime) =>
        float.IsNegativeInfinity(normalizedTime) ? null : float.IsFinite(normalizedTime) ? normalizedTime * (state.clip?.length ?? 0f) : 0f;

    private (AnimatorLayerPlayer, AnimatorState)? Resolve(int layer, Func<AnimatorLayerPlayer, AnimatorState?> find, string what)
    {
        if (layers.Length == 0)
        {
            Log.Warning($"The animator of '{name}' cannot play the state {what}: it has no controller to play");
            return null;
        }
        if (layer >= layers.Length || layer < -1)
        {
            Log.Warning($"The animator of '{name}' cannot play the state {what}: there is no layer {layer}, only 0 to {layers.Length - 1}");
            return null;
        }
        foreach (AnimatorLayerPlayer l in layer == -1 ? layers : [layers[layer]])
        {
            if (find(l) is { } state)
                return (l, state);
        }
        Log.Warning($"The animator of '{name}' cannot play the state {what}: {(layer == -1 ? "no layer has" : $"layer {layer} has no")} state of that name");
        return null;
    }

    private AnimatorLayerPlayer? Layer(int index)
    {
        if (index >= 0 && index < layers.Length)
            return layers[index];
        Log.Warning($"The animator of '{name}' has no layer {index}");
        return null;
    }

    private string NameOf(int id) => values.Keys.FirstOrDefault(k => StringToHash(k) == id) ?? $"#{id}";

    private Value? Get(string name, AnimatorControllerParameterType type)
    {
        if (values.TryGetValue(name, out Value v) && (v.Type == type || IsFlag(v.Type) && IsFlag(type)))
            return v;
        Warn(name, type, values.ContainsKey(name));
        return null;
    }

    private void Set(string name, AnimatorControllerParameterType type, Func<Value, Value> change)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (values.TryGetValue(name, out Value v) && v.Type == type)
            values[name] = change(v);
        else
            Warn(name, type, values.ContainsKey(name));
    }

    private void Warn(string parameter, AnimatorControllerParameterType type, bool exists) =>
        Log.Warning(exists
            ? $"The animator parameter '{parameter}' of '{name}' is a {values[parameter].Type}, not a {type}"
            : $"The animator of '{name}' has no parameter '{parameter}'");

    private static bool IsFlag(AnimatorControllerParameterType t) => t is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;

    private readonly record struct Value(AnimatorControllerParameterType Type, float Float, int Int, bool Flag);
}
