using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Queries on the legacy animation component.</summary>
public static unsafe partial class GameLuaInterface
{
    // Any other value, a dead handle included, is "not an animation component".
    [LuaFunction("GetAnimationNameList")]
    private static int GetAnimationNameListBody(IntPtr L)
    {
        if (Funcs.HandleAs<Animation>(L, 1) is not Animation animation || animation == null)
        {
            LuaDLL.lua_pushnil(L);
            return 1;
        }
        LuaDLL.lua_createtable(L, animation.GetClipCount(), 0);
        int i = 0;
        foreach (AnimationState state in animation)
        {
            PushText(L, state.name);
            LuaDLL.lua_rawseti(L, -2, ++i);
        }
        return 1;
    }

    [LuaFunction("GetAnimationState")]
    private static int GetAnimationStateBody(IntPtr L)
    {
        Animation animation = RequireObject<Animation>(L, 1, "GetAnimationState", "the animation component");
        string name = RequireText(L, 2, "GetAnimationState", "the state name");
        return LuaStatic.addObject2Lua(L, animation[name], "AnimationState");
    }

    // Playing first stops the other states of its layer; the time then rests on the last frame.
    [LuaFunction("AnimationStopAtEnd")]
    private static int AnimationStopAtEndBody(IntPtr L)
    {
        Animation animation = RequireObject<Animation>(L, 1, "AnimationStopAtEnd", "the animation component");
        string name = RequireText(L, 2, "AnimationStopAtEnd", "the state name");
        AnimationState state = animation[name]
            ?? throw new ArgumentException($"AnimationStopAtEnd: the animation component of '{animation.sceneObject.name}' has no state named '{name}'");
        animation.Play(name);
        state.time = state.length;
        return 0;
    }
}
