namespace Orin.Host;

/// <summary>
/// The managed side of every host function. A host function body runs inside <see cref="Run"/>:
/// a managed exception never leaves it (that would cross native frames), it becomes the error
/// value with a traceback and the error marker, which the runtime's trampoline raises in C.
/// </summary>
public static unsafe class LuaBoundary
{
    public static int Run(IntPtr L, delegate*<IntPtr, int> body)
    {
        try
        {
            int results = body(L);
            CheckResults(L, results);
            return results;
        }
        catch (LuaRaiseException)
        {
            return LuaDLL.HOST_ERROR;
        }
        catch (Exception e)
        {
            return Raise(L, e.Message);
        }
    }

    /// <summary>The generated functions' form of <see cref="Run"/>: they call their body directly inside
    /// their own try (one call less than Run's call through a pointer) and hand a caught exception here.</summary>
    public static int Fail(IntPtr L, Exception e) => e is LuaRaiseException ? LuaDLL.HOST_ERROR : Raise(L, e.Message);

    /// <summary>A body's result count as <see cref="Run"/> checks it (debug builds only).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Checked(IntPtr L, int results)
    {
        CheckResults(L, results);
        return results;
    }

    // A body that promises more results than it left on its frame hands the script its own
    // arguments (or nothing it meant) as results; debug builds make that an error.
    [System.Diagnostics.Conditional("DEBUG")]
    private static void CheckResults(IntPtr L, int results)
    {
        if (results < 0) return;
        int now = LuaDLL.lua_gettop(L);
        if (now < results)
        {
            throw new InvalidOperationException($"unbalanced script stack in a host function: {results} results promised, {now} values on its frame");
        }
    }

    /// <summary>Pushes <paramref name="message"/> with a traceback and yields the error marker.</summary>
    public static int Raise(IntPtr L, string message)
    {
        try
        {
            LuaStatic.traceback(L, message);
        }
        catch (Exception)
        {
            LuaDLL.lua_pushstring(L, message);
        }
        return LuaDLL.HOST_ERROR;
    }
}
