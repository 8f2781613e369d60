using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// One-shot and repeating timers in real seconds for the scripts. Timers are global: the manager
/// has a scene object of its own that survives scene loads. Timers leave the list only in the
/// sweep at the start of a frame's update, which is also the only place their callback
/// references are released; the firing pass never shrinks the list.
/// </summary>
public sealed class OrinTimerManager : ScriptComponent
{
    public sealed class Timer
    {
        public int id;
        public float ttl;
        public float end_time;
        public LUACALLBACKFUNC callback = null!;
        public bool bOnce;
        public bool bRemove;
    }

    private static OrinTimerManager? m_instance;
    private static int _uniqueid = 99;

    public readonly List<Timer> m_List = [];

    public static OrinTimerManager Instance
    {
        get
        {
            if (m_instance != null) return m_instance;
            m_instance = FindObjectOfType<OrinTimerManager>();
            if (m_instance == null)
            {
                var host = new SceneObject("OrinTimerManager");
                m_instance = host.AddComponent<OrinTimerManager>();
            }
            DontDestroyOnLoad(m_instance.sceneObject);
            return m_instance;
        }
    }

    /// <summary>Real seconds since the application started: the sum of the frames' unscaled times,
    /// so the time scale never stops timers and headless runs with fixed frames are exact.</summary>
    private static float Now => (float)Time.unscaledTimeAsDouble;

    // The firing pass reads the clock once; a timer created by one of its callbacks was created
    // after that reading, so it counts from just past it (an interval of 0 is due next frame).
    private bool m_inPass;
    private float m_passTime;

    private float CreationTime => m_inPass ? MathF.BitIncrement(m_passTime) : Now;

    public int AddTimer(float ttl, bool bOnce, LUACALLBACKFUNC cb)
    {
        int id = Interlocked.Increment(ref _uniqueid);
        m_List.Add(new Timer { id = id, ttl = ttl, end_time = CreationTime + ttl, callback = cb, bOnce = bOnce });
        return id;
    }

    public void RemoveTimer(int id)
    {
        foreach (Timer t in m_List)
        {
            if (t.id == id)
            {
                t.bRemove = true;
                return;
            }
        }
    }

    /// <summary>Flags every timer; without a script state there is nothing to release, so the list empties at once.</summary>
    public void Clear()
    {
        if (ScriptState() == null)
        {
            foreach (Timer t in m_List) t.callback.Release();
            m_List.Clear();
            return;
        }
        foreach (Timer t in m_List) t.bRemove = true;
    }

    protected override void Awake()
    {
        if (m_instance == null) m_instance = this;
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    protected override void OnApplicationQuit() => Clear();

    protected override void Update()
    {
        if (m_List.Count == 0) return;
        LuaState? state = ScriptState();
        Sweep();
        // Without a script state the callbacks cannot be called; the timers wait for none.
        if (m_List.Count == 0 || state == null) return;

        float t = Now;
        IntPtr L = state.L;
        m_inPass = true;
        m_passTime = t;
        try
        {
            for (int i = 0; i < m_List.Count; i++)
            {
                Timer timer = m_List[i];
                if (t < timer.end_time) continue;
                // A timer of a game that was released never fires into the next one.
                if (timer.callback.LiveState != state)
                {
                    timer.bRemove = true;
                    continue;
                }
                Fire(state, L, timer);
                if (timer.bOnce) timer.bRemove = true;
                else timer.end_time = t + timer.ttl;
            }
        }
        finally
        {
            m_inPass = false;
        }
    }

    private void Sweep()
    {
        int i = 0;
        while (i < m_List.Count)
        {
            Timer timer = m_List[i];
            if (!timer.bRemove)
            {
                i++;
                continue;
            }
            timer.callback.Release();
            m_List.RemoveAt(i);
        }
    }

    private static void Fire(LuaState state, IntPtr L, Timer timer)
    {
        int top = LuaDLL.lua_gettop(L);
        LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, timer.callback.funcRef);
        LuaDLL.lua_pushvalue(L, -1);
        if (state.PCallWithFunctionInfo(0, 0))
        {
            LuaDLL.lua_pop(L, 1);
        }
        else
        {
            string text = LuaState.ErrorText(L, -1);
            LuaDLL.lua_pop(L, 2);
            Log.Error(text);
        }
        LuaDLL.lua_settop(L, top);
    }

    private static LuaState? ScriptState() => wLua.L is { L: not 0 } state ? state : null;

    /// <summary>Starts the id counter again, as a new process would (tests only).</summary>
    internal static void ResetIds() => _uniqueid = 99;
}
