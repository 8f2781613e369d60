/*
 * Lets scripts read and replace the sprite list of a SpriteSwitch as a sequence of handles, copied
 * in both directions by HandleSequences.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SpriteSwitch), "SpriteSwitch")]
internal static unsafe partial class LuaSpriteSwitch
{
    [LuaFunction("get_sprites"), UnmanagedCallersOnly]
    private static int GetSprites(IntPtr L) => LuaBoundary.Run(L, &GetSpritesBody);

    private static int GetSpritesBody(IntPtr L)
    {
        HandleSequences.Push(L, Funcs.Self<SpriteSwitch>(L).sprites, "Sprite");
        return 1;
    }

    [LuaFunction("set_sprites"), UnmanagedCallersOnly]
    private static int SetSprites(IntPtr L) => LuaBoundary.Run(L, &SetSpritesBody);

    private static int SetSpritesBody(IntPtr L)
    {
        // Nil empties the list; an entry that is not a sprite throws before the assignment, so the
        // old sprites stay.
        SpriteSwitch self = Funcs.Self<SpriteSwitch>(L);
        self.sprites = HandleSequences.Read<Sprite>(L, 2, "set_sprites");
        return 0;
    }
}
