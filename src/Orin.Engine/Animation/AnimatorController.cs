/*
 * Holds the data of a state machine and checks that it can be played; the playing itself is done
 * by Animator. FromJson leaves the reading to AnimationDocumentReader, while code can fill the
 * lists directly. Animator.Rebind calls Validate before it copies the parameter defaults and
 * creates a player per layer, and on a FormatException logs the message and stays without layers.
 * The lists remain open to change, and a change made after Rebind is not checked until the next
 * one.
 */
namespace Orin.Engine;

/// <summary>A state-machine controller: parameters and layers of states joined by transitions.
/// Loaded from a JSON document (<see cref="FromJson"/>, or <c>Resources.Load&lt;AnimatorController&gt;</c>
/// for <c>&lt;path&gt;.controller.json</c>) or built in code.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorControllerParameter> parameters { get; set; } = [];

    public List<AnimatorControllerLayer> layers { get; set; } = [];

    /// <summary>
    /// States without a clip are dropped by OfType, and a clip shared by several states or layers
    /// is listed once.
    /// </summary>
    public override AnimationClip[] animationClips =>
        [.. layers.SelectMany(l => l.states).Select(s => s.clip).OfType<AnimationClip>().Distinct()];

    /// <summary>Reads a controller document; a document that is not one throws a <see cref="FormatException"/>
    /// saying what is wrong and where. Clips named by path load through <see cref="Resources"/>.</summary>
    public static AnimatorController FromJson(string json, string name) => AnimationDocumentReader.ReadController(json, name);

    /// <summary>Throws a <see cref="FormatException"/> naming the first thing that makes the controller unplayable.</summary>
    internal void Validate()
    {
        if (layers.Count == 0)
            throw new FormatException("a controller needs at least one layer");
        // Collected before the layers because CheckCondition looks up each tested parameter's type
        // here.
        var parameterNames = new Dictionary<string, AnimatorControllerParameterType>(StringComparer.Ordinal);
        foreach (AnimatorControllerParameter p in parameters)
        {
            // The empty test comes first so that a null name never reaches TryAdd, which both
            // records the name and reveals a duplicate.
            if (string.IsNullOrEmpty(p.name) || !parameterNames.TryAdd(p.name, p.type))
                throw new FormatException($"parameter names must be given and distinct, got '{p.name}' twice or empty");
            if (!Enum.IsDefined(p.type))
                throw new FormatException($"parameter '{p.name}' has no valid type");
        }
        foreach (AnimatorControllerLayer layer in layers)
        {
            string where = $"layer '{layer.name}'";
            if (layer.states.Count == 0)
                throw new FormatException($"{where} has no states");
            // A new set per layer means names must differ only within a layer, and transitions can
            // reach only states of their own layer.
            var stateNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (AnimatorState s in layer.states)
            {
                if (string.IsNullOrEmpty(s.name) || !stateNames.Add(s.name))
                    throw new FormatException($"{where}: state names must be given and distinct, got '{s.name}' twice or empty");
                // Zero and negative speeds pass; only NaN and the infinities are refused.
                if (!float.IsFinite(s.speed))
                    throw new FormatException($"{where}: state '{s.name}' has a speed that is not a finite number");
            }
            // A null default state is allowed; only a name that is given has to exist.
            if (layer.defaultState is { } d && !stateNames.Contains(d))
                throw new FormatException($"{where}: the default state '{d}' is not one of its states");
            foreach (AnimatorStateTransition t in layer.transitions)
            {
                string tw = $"{where}: the transition from {(t.from is null ? "any state" : $"'{t.from}'")} to '{t.to}'";
                // A null source stands for any state, so there is nothing to look up.
                if (t.from is not null && !stateNames.Contains(t.from))
                    throw new FormatException($"{tw} leaves a state the layer does not have");
                if (!stateNames.Contains(t.to))
                    throw new FormatException($"{tw} enters a state the layer does not have");
                if (!t.hasExitTime && t.conditions.Count == 0)
                    throw new FormatException($"{tw} has neither conditions nor an exit time, so it could never be taken");
                // The negated comparison also catches NaN, for which every comparison is false,
                // whereas duration < 0 would let it through. Exit time and offset may be negative.
                if (!(t.duration >= 0f) || !float.IsFinite(t.duration) || !float.IsFinite(t.exitTime) || !float.IsFinite(t.offset))
                    throw new FormatException($"{tw} needs a duration of zero or more and finite exit time and offset");
                foreach (AnimatorCondition c in t.conditions)
                    CheckCondition(c, parameterNames, tw);
            }
        }
    }

    /// <summary>
    /// Ensures that Animator.Holds reads the field that belongs to the parameter's type. Holds
    /// compares Equals and NotEqual with the Int field, which SetFloat does not touch, so a Float
    /// parameter may only use Greater or Less.
    /// </summary>
    private static void CheckCondition(AnimatorCondition c, Dictionary<string, AnimatorControllerParameterType> parameterNames, string where)
    {
        if (!parameterNames.TryGetValue(c.parameter, out AnimatorControllerParameterType type))
            throw new FormatException($"{where} tests '{c.parameter}', which is not a parameter of the controller");
        // The last arm serves Int, as Validate has already refused undefined types. A mode outside
        // the enum fits no arm and is refused too.
        bool fits = type switch
        {
            AnimatorControllerParameterType.Trigger => c.mode == AnimatorConditionMode.If,
            AnimatorControllerParameterType.Bool => c.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            AnimatorControllerParameterType.Float => c.mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            _ => c.mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
        };
        if (!fits)
            throw new FormatException($"{where} tests the {type} parameter '{c.parameter}' with '{c.mode}', which does not apply to that type");
    }
}
