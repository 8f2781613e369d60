/*
 * Keeps one shared list of calls that scripts have asked for by method name and runs those whose
 * game time has come. Schedule resolves the name by reflection and adds an entry, and RunDue
 * invokes the due ones in the order they were scheduled, not by due time. Cancelling flags an
 * entry as well as removing it, because RunDue works on a copy of the list.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orin.Engine;

/// <summary>Invoke and InvokeRepeating: methods called by name after a delay of game time, in the
/// routine step of the frame (a delay of zero asked for during Update runs in the same frame).</summary>
internal static class DelayedCalls
{
    private const double TimeTolerance = 1e-6;
    private static readonly List<Call> pending = [];
    /// <summary>
    /// A failed lookup is cached too, as null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    private sealed class Call
    {
        public required ScriptComponent Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        /// <summary>
        /// Zero or less means the call runs once.
        /// </summary>
        public double Rate;
        public bool Cancelled;
    }

    public static void Schedule(ScriptComponent owner, string methodName, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        MethodInfo? method = FindMethod(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no method '{methodName}' without parameters");
            return;
        }
        if (!owner.isActiveAndEnabled)
        {
            Log.Error($"Invoke('{methodName}') couldn't be scheduled: {owner.GetType().Name} on '{owner.name}' is not active and enabled");
            return;
        }
        pending.Add(new Call
        {
            Owner = owner,
            Name = methodName,
            Method = method,
            Due = Time.timeAsDouble + MathF.Max(0f, delay),
            Rate = rate,
        });
    }

    /// <summary>
    /// A null name matches all of the owner's calls.
    /// </summary>
    public static void Cancel(ScriptComponent owner, string? methodName)
    {
        // Every destroyed script cancels its calls; only a list that holds one of them is rebuilt.
        bool any = false;
        foreach (Call c in pending)
        {
            if (ReferenceEquals(c.Owner, owner) && (methodName is null || c.Name == methodName))
            {
                c.Cancelled = true;
                any = true;
            }
        }
        if (any)
            pending.RemoveAll(c => c.Cancelled);
    }

    public static bool IsPending(ScriptComponent owner, string? methodName) =>
        pending.Exists(c => !c.Cancelled && ReferenceEquals(c.Owner, owner) && (methodName is null || c.Name == methodName));

    public static void RunDue()
    {
        double now = Time.timeAsDouble;
        // The copy lets an invoked method schedule or cancel calls; one added during the pass
        // waits for the next RunDue.
        foreach (Call c in pending.ToArray())
        {
            if (c.Cancelled || c.Due > now + TimeTolerance)
                continue;
            if (c.Rate > 0)
            {
                // Missed repeats are skipped, not caught up: due at 1.0 with rate 0.5 and now 2.2,
                // the method runs once and is next due at 2.5.
                while (c.Due <= now + TimeTolerance)
                    c.Due += c.Rate;
            }
            else
            {
                // Set before the invoke, so IsPending no longer counts this call while its method
                // runs.
                c.Cancelled = true;
            }
            try
            {
                c.Method.Invoke(c.Owner, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Logging the method's own exception here lets the remaining due calls still run.
                Log.Exception(e.InnerException);
            }
        }
        pending.RemoveAll(c => c.Cancelled);
    }

    public static void Reset() => pending.Clear();

    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    private static MethodInfo? FindMethod(Type type, string name) => methods.GetOrAdd((type, name), key =>
    {
        // Goes from the most derived type upwards, one type at a time, because reflection on a
        // derived type doesn't return private methods of its bases.
        for (Type? t = key.Item1; t is not null && t != typeof(ScriptComponent); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
                return m;
        }
        return null;
    });
}
