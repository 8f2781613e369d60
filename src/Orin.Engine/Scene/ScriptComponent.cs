using System.Collections;

namespace Orin.Engine;

/// <summary>Base of game and host components. Routines and delayed calls belong to the component
/// and run only while it is active and enabled: disabling it, deactivating its object or
/// destroying it stops all of them, and they are not resumed when it is enabled again.</summary>
public abstract class ScriptComponent : Behaviour
{
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs the routine at once up to its first yield, then once per frame after all updates.
    /// On a component that is not active and enabled it logs an error and returns a finished routine.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!isActiveAndEnabled)
        {
            Log.Error($"Routine couldn't be started: {GetType().Name} on '{name}' is not active and enabled");
            return Routine.Finished(this);
        }
        return RoutineScheduler.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.owner, this))
            RoutineScheduler.Stop(routine);
    }

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    /// <summary>Calls the method (public or not, no parameters) after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => DelayedCalls.Schedule(this, methodName, delay, 0f);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="rate"/> seconds of game
    /// time, at most once per frame; calls missed in a long frame are dropped.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (!(rate > 0f))
        {
            Log.Error($"InvokeRepeating('{methodName}') on '{name}': the repeat rate must be positive, got {rate}");
            return;
        }
        DelayedCalls.Schedule(this, methodName, delay, rate);
    }

    public void CancelInvoke() => DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);
    public bool IsInvoking() => DelayedCalls.IsPending(this, null);

    // Each hook catches on its own (no delegate per call): a failing callback is logged and the frame goes on.
    internal override void LifecycleAwake()
    {
        try { Awake(); } catch (Exception e) { Log.Exception(e); }
    }

    internal override void LifecycleEnable()
    {
        try { OnEnable(); } catch (Exception e) { Log.Exception(e); }
    }

    internal override void LifecycleDisable()
    {
        try { OnDisable(); } catch (Exception e) { Log.Exception(e); }
        RoutineScheduler.StopAll(this);
        DelayedCalls.Cancel(this, null);
    }

    internal override void LifecycleDestroy()
    {
        try { OnDestroy(); } catch (Exception e) { Log.Exception(e); }
    }

    internal void LifecycleStart()
    {
        try { Start(); } catch (Exception e) { Log.Exception(e); }
    }

    internal void LifecycleUpdate()
    {
        try { Update(); } catch (Exception e) { Log.Exception(e); }
    }

    internal void LifecycleLateUpdate()
    {
        try { LateUpdate(); } catch (Exception e) { Log.Exception(e); }
    }

    internal void LifecyclePause(bool paused)
    {
        try { OnApplicationPause(paused); } catch (Exception e) { Log.Exception(e); }
    }

    internal void LifecycleFocus(bool focused)
    {
        try { OnApplicationFocus(focused); } catch (Exception e) { Log.Exception(e); }
    }

    internal void LifecycleQuit()
    {
        try { OnApplicationQuit(); } catch (Exception e) { Log.Exception(e); }
    }
}
