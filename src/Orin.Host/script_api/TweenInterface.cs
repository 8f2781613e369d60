using Orin.Engine;

namespace Orin.Host;

/// <summary>The script functions that start tweens, published as the global table "TweenKit". A
/// handle of the wrong kind (or a dead one) is no target: the tween engine logs it and the tween
/// does nothing. A nil (or any non-number) ease is code 0; codes outside 0 to 37 are refused.</summary>
[LuaLibrary("TweenKit")]
public static unsafe partial class TweenInterface
{
    /// <summary>The registration step's entry: publishes the library's functions.</summary>
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        RegisterLibrary(state.L);
    }

    // Any node kind, rectangles included; the end is in world space.
    [LuaFunction("TweenMove")]
    private static int TweenMove(IntPtr L)
    {
        SceneNode? node = Target<SceneNode>(L, 1, exactKind: false);
        Vector3 end = LuaStatic.ReadVector3FromLua(L, 2);
        float duration = GameLuaInterface.ReadFloat(L, 3);
        Ease ease = ReadEase(L, 4, "TweenMove");
        Tweener<Vector3> tween = Start("TweenMove", () => Tweens.Move(node, end, duration));
        tween.ease = ease;
        return 0;
    }

    [LuaFunction("TweenText")]
    private static int TweenText(IntPtr L)
    {
        Text? text = Target<Text>(L, 1, exactKind: false);
        string end = GameLuaInterface.ReadText(L, 2) ?? "";
        float duration = GameLuaInterface.ReadFloat(L, 3);
        Ease ease = ReadEase(L, 4, "TweenText");
        Tweener<string> tween = Start("TweenText", () => Tweens.Text(text, end, duration));
        tween.ease = ease;
        return LuaStatic.addObject2Lua(L, tween);
    }

    [LuaFunction("CameraOrthographicTo")]
    private static int CameraOrthographicTo(IntPtr L)
    {
        Camera? camera = Target<Camera>(L, 1, exactKind: true);
        float end = GameLuaInterface.ReadFloat(L, 2);
        float duration = GameLuaInterface.ReadFloat(L, 3);
        Ease ease = ReadEase(L, 4, "CameraOrthographicTo");
        Tweener<float> tween = Start("CameraOrthographicTo", () => Tweens.OrthographicSize(camera, end, duration));
        tween.ease = ease;
        return 0;
    }

    // Stops where it is: no completion, no end value. Finished and killed tweens stay as they are.
    [LuaFunction("TweenKill")]
    private static int TweenKill(IntPtr L)
    {
        Target<Tween>(L, 1, exactKind: false)?.Kill();
        return 0;
    }

    // No ease is given, so the engine's default ease applies.
    [LuaFunction("TweenAnchorPos")]
    private static int TweenAnchorPos(IntPtr L)
    {
        RectNode? rect = Target<RectNode>(L, 1, exactKind: true);
        var end = new Vector2(GameLuaInterface.ReadFloat(L, 2), GameLuaInterface.ReadFloat(L, 3));
        float duration = GameLuaInterface.ReadFloat(L, 4);
        Start("TweenAnchorPos", () => Tweens.AnchorPos(rect, end, duration));
        return 0;
    }

    /// <summary>The handle's object when it passes the kind test, else null (no target).</summary>
    private static T? Target<T>(IntPtr L, int position, bool exactKind) where T : class
    {
        T? target = Funcs.HandleAs<T>(L, position);
        return target is not null && (!exactKind || target.GetType() == typeof(T)) ? target : null;
    }

    private static Ease ReadEase(IntPtr L, int position, string function)
    {
        // Read as every integer argument is: anything but a number is 0.
        if (LuaDLL.lua_type(L, position) != LuaDLL.LUA_TNUMBER) return Ease.Default;
        double code = Math.Truncate(LuaDLL.lua_tonumber(L, position));
        if (code >= 0d && code <= (double)Ease.INTERNAL_Custom) return (Ease)(int)code;
        string given = LuaDLL.lua_tonumber(L, position).ToString(System.Globalization.CultureInfo.InvariantCulture);
        throw new ArgumentException($"{function}: the ease (argument {position}) must be nil or a code from 0 to 37, got {given}");
    }

    // A bad duration is the engine's refusal, named after the script function.
    private static TTween Start<TTween>(string function, Func<TTween> start) where TTween : Tween
    {
        try
        {
            return start();
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new ArgumentException($"{function}: {e.Message.Split(" (Parameter", 2)[0]}", e);
        }
    }
}
