using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Per-renderer colour, and the skeleton shader call that changes nothing.</summary>
public static unsafe partial class GameLuaInterface
{
    private static readonly MaterialPropertyBlock s_colorBlock = new();

    // Through the property block, so renderers sharing the material keep their colour.
    [LuaFunction("SetSpriteColor")]
    private static int SetSpriteColorBody(IntPtr L)
    {
        Renderer renderer = RequireObject<Renderer>(L, 1, "SetSpriteColor", "the renderer");
        renderer.GetPropertyBlock(s_colorBlock);
        s_colorBlock.SetColor(Material.ColorProperty, new Color(ReadFloat(L, 2), ReadFloat(L, 3), ReadFloat(L, 4), ReadFloat(L, 5)));
        renderer.SetPropertyBlock(s_colorBlock);
        return 0;
    }

    [LuaFunction("SetSkeletonShader")]
    private static int SetSkeletonShader(IntPtr L) => 0;
}
