using Orin.Engine;

namespace Orin.Host;

/// <summary>Free values a scene gives the scripts.</summary>
public sealed class CommonUserData : ScriptComponent
{
    public string strValue = "";
    public int intValue;
    public int xIndex;
    public int yIndex;
}

/// <summary>A pointer object and the object it stands for, on a chain node.</summary>
public sealed class ChainDirection
{
    public SceneObject? dir;
    public SceneObject? real;
}

/// <summary>A node of a chain the scripts walk: its level, links and indicator.</summary>
public sealed class ChainNode : ScriptComponent
{
    public int level = 1;
    public bool isEventNode;
    public List<SceneObject> nodes = [];
    public List<ChainDirection> directions = [];
    public SceneObject? indicator;
}

/// <summary>Flags the UI reads for a panel's background.</summary>
public sealed class UIEffect : ScriptComponent
{
    public bool UseBgMask;
    public bool UseBgBlur;
}
