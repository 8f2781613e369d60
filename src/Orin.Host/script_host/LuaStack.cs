namespace Orin.Host;

/// <summary>
/// A scoped check that host code leaves the script stack exactly <c>expected</c> values higher than
/// it found it: <c>using var _ = LuaStack.Check(L, 0);</c>. A leak shows up hours later as a stack
/// overflow, so a debug build fails loudly at the scope's end; a release build checks nothing.
/// </summary>
public static class LuaStack
{
    /// <summary>For host code inside a host function, where the state cannot close.</summary>
    public static Scope Check(IntPtr L, int expected, string where = "host code") => new(null, L, expected, where);

    /// <summary>For a call into the scripts on the state's own stack: the check is skipped when the
    /// call closed the state.</summary>
    public static Scope Check(LuaState state, int expected, string where) => new(state, state.L, expected, where);

    /// <summary>Whether debug builds check the scopes (release builds never do).</summary>
    public const bool Checked =
#if DEBUG
        true;
#else
        false;
#endif

    public readonly ref struct Scope
    {
        private readonly LuaState? m_state;
        private readonly IntPtr m_L;
        private readonly int m_top;
        private readonly int m_expected;
        private readonly string m_where;

        internal Scope(LuaState? state, IntPtr L, int expected, string where)
        {
            m_state = state;
            m_L = L;
            m_top = Checked ? LuaDLL.lua_gettop(L) : 0;
            m_expected = expected;
            m_where = where;
        }

        public void Dispose()
        {
            if (!Checked || m_L == IntPtr.Zero || m_state is { L: 0 }) return;
            int now = LuaDLL.lua_gettop(m_L);
            if (now != m_top + m_expected)
            {
                throw new InvalidOperationException($"unbalanced script stack in {m_where}: expected {m_expected:+0;-0;0} values, found {now - m_top:+0;-0;0}");
            }
        }
    }
}
