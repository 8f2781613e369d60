namespace Orin.Engine;

/// <summary>What an animation state does at the end of its clip.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode (for a clip: <see cref="Once"/>).</summary>
    Default = 0,

    /// <summary>Plays to the end, then stops (the last frame stays applied).</summary>
    Once = 1,

    Loop = 2,

    /// <summary>Forward, backward, forward...</summary>
    PingPong = 4,

    /// <summary>Plays to the end and keeps applying the last frame.</summary>
    ClampForever = 8,
}
