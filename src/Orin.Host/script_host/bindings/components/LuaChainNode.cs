/*
 * Lets scripts read and replace the two lists of a ChainNode, nodes and directions, as sequences
 * of handles. Getters build a new table through HandleSequences.Push; setters convert argument 2
 * through HandleSequences.Read and assign the resulting list. Editing a table from a getter
 * therefore changes nothing until it is passed to the setter.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(ChainNode), "ChainNode")]
internal static unsafe partial class LuaChainNode
{
    [LuaFunction("get_nodes"), UnmanagedCallersOnly]
    private static int GetNodes(IntPtr L) => LuaBoundary.Run(L, &GetNodesBody);

    private static int GetNodesBody(IntPtr L)
    {
        HandleSequences.Push(L, Funcs.Self<ChainNode>(L).nodes, "SceneObject");
        return 1;
    }

    [LuaFunction("set_nodes"), UnmanagedCallersOnly]
    private static int SetNodes(IntPtr L) => LuaBoundary.Run(L, &SetNodesBody);

    private static int SetNodesBody(IntPtr L)
    {
        // Read throws on an entry of another kind before the assignment happens, so a refused
        // table leaves the old nodes in place; nil clears them.
        ChainNode self = Funcs.Self<ChainNode>(L);
        self.nodes = HandleSequences.Read<SceneObject>(L, 2, "set_nodes");
        return 0;
    }

    [LuaFunction("get_directions"), UnmanagedCallersOnly]
    private static int GetDirections(IntPtr L) => LuaBoundary.Run(L, &GetDirectionsBody);

    private static int GetDirectionsBody(IntPtr L)
    {
        HandleSequences.Push(L, Funcs.Self<ChainNode>(L).directions, "ChainDirection");
        return 1;
    }

    [LuaFunction("set_directions"), UnmanagedCallersOnly]
    private static int SetDirections(IntPtr L) => LuaBoundary.Run(L, &SetDirectionsBody);

    private static int SetDirectionsBody(IntPtr L)
    {
        ChainNode self = Funcs.Self<ChainNode>(L);
        self.directions = HandleSequences.Read<ChainDirection>(L, 2, "set_directions");
        return 0;
    }
}
