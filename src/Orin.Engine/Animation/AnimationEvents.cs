/*
 * Calls the component methods named by a clip's events when a state's time moves from one value to
 * another. The first FirePassed reduces an AnimationState to plain values for the second, which
 * gathers the due events in a list, sorts them in playing order and hands them to Fire one at a
 * time. Fire finds receivers by reflection, with Argument choosing the value to pass. Nothing is
 * remembered between calls, so callers must pass adjoining time spans, or events are skipped or
 * repeated.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orin.Engine;

/// <summary>Fires the events that playback passed between two state times.</summary>
internal static class AnimationEvents
{
    /// <summary>
    /// Limits one call to 1001 passes, since the loop includes both ends; events of later passes
    /// are dropped.
    /// </summary>
    private const int MaxPasses = 1000;

    public static void FirePassed(Animation animation, AnimationState state, float from, float to) =>
        FirePassed(animation, state.name, state.clip, state.EffectiveWrap, from, to, () => !animation.isDestroyed && state.enabled);

    /// <summary>Fires the events of <paramref name="clip"/> that a state of <paramref name="owner"/>
    /// passed going from one time to another, as long as <paramref name="stillPlaying"/> holds.</summary>
    public static void FirePassed(Behaviour owner, string stateName, AnimationClip clip, WrapMode wrap, float from, float to, Func<bool> stillPlaying)
    {
        AnimationEvent[] events = clip.events;
        if (events.Length == 0 || from == to)
            return;
        float l = clip.length;
        var due = new List<(float At, AnimationEvent Event)>();
        if (to > from)
        {
            if ((wrap == WrapMode.Loop || wrap == WrapMode.PingPong) && l > 0f)
            {
                float period = wrap == WrapMode.Loop ? l : 2f * l;
                // Times here are not wrapped, so an event recurs once per period. In a looping
                // clip of length 2, going from 1.5 to 4.25 scans passes 0 to 2: an event at 0.5
                // falls at 0.5, 2.5 and 4.5, and only 2.5 is due.
                long first = (long)MathF.Floor(from / period), last = Math.Min((long)MathF.Floor(to / period), first + MaxPasses);
                for (long k = first; k <= last; k++)
                {
                    foreach (AnimationEvent e in events)
                    {
                        Consider(due, k * period + e.time, from, to, e);
                        // The way back meets the event again, mirrored: 0.5 in a clip of length 2
                        // also falls at 3.5. At exactly the length both times coincide, so the
                        // second is left out.
                        if (wrap == WrapMode.PingPong && e.time < l)
                            Consider(due, k * period + 2f * l - e.time, from, to, e);
                    }
                }
            }
            else
            {
                foreach (AnimationEvent e in events)
                {
                    // State time can run past the end in these modes, but events placed beyond the
                    // clip's length do not fire.
                    if (e.time <= l)
                        Consider(due, e.time, from, to, e);
                }
            }
            due.Sort((a, b) => a.At.CompareTo(b.At));
        }
        else if (wrap is WrapMode.Once or WrapMode.ClampForever)
        {
            foreach (AnimationEvent e in events)
            {
                // Backwards, too, the start is excluded and the end included: going from 1 to 0.5
                // fires an event at 0.5 but not one at 1.
                if (e.time >= to && e.time < from)
                    due.Add((e.time, e));
            }
            due.Sort((a, b) => b.At.CompareTo(a.At));
        }
        foreach (var (_, e) in due)
        {
            // Asked before each event because the previous handler may have disabled the state or
            // destroyed its owner.
            if (!stillPlaying())
                return;
            Fire(owner, stateName, e);
        }
    }

    /// <summary>
    /// Excluding from and including to makes an event on the border of two adjoining spans due in
    /// the first only.
    /// </summary>
    private static void Consider(List<(float, AnimationEvent)> due, float at, float from, float to, AnimationEvent e)
    {
        if (at > from && at <= to)
            due.Add((at, e));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    private static void Fire(Behaviour owner, string stateName, AnimationEvent e)
    {
        bool received = false;
        foreach (Component c in owner.sceneObject.GetComponents<Component>())
        {
            // The descending order lets an overload whose parameter Argument can fill win over one
            // without parameters.
            MethodInfo? method = c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == e.functionName && !m.ContainsGenericParameters && m.GetParameters().Length <= 1)
                .OrderByDescending(m => m.GetParameters().Length)
                .FirstOrDefault(m => m.GetParameters().Length == 0 || Argument(m.GetParameters()[0].ParameterType, e, out _));
            if (method is null)
                continue;
            received = true;
            object?[]? args = null;
            if (method.GetParameters().Length == 1)
            {
                Argument(method.GetParameters()[0].ParameterType, e, out object? arg);
                args = [arg];
            }
            try
            {
                // Invoke wraps whatever the handler throws; logging the inner exception lets the
                // remaining components and events proceed.
                method.Invoke(c, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Exception(ex.InnerException);
            }
        }
        if (!received)
            Log.Error($"The animation event '{e.functionName}' of state '{stateName}' on '{owner.name}' has no receiver");
    }

    /// <summary>
    /// Null signals no match, so the parameter type must be exactly one of the four, and a string
    /// method is passed over while stringParameter is null.
    /// </summary>
    private static bool Argument(Type type, AnimationEvent e, out object? value)
    {
        value = type == typeof(string) ? e.stringParameter
            : type == typeof(float) ? e.floatParameter
            : type == typeof(int) ? e.intParameter
            : type == typeof(AnimationEvent) ? e
            : null;
        return value is not null;
    }
}
