namespace Orin.Tools.Servers;

/// <summary>How the server treats one client. Everything but <see cref="Normal"/> breaks the
/// protocol on purpose, to exercise clients against a faulty server.</summary>
public enum PeerBehaviour
{
    /// <summary>Echo, room broadcast, control frames.</summary>
    Normal,

    /// <summary>Like <see cref="Normal"/>, but every frame to the client is written one byte per send.</summary>
    Fragments,

    /// <summary>Never reads from the client again; the connection stays open.</summary>
    Stall,

    /// <summary>Writes a frame header and part of its payload, then closes.</summary>
    CloseMidFrame,

    /// <summary>Writes a frame whose length field is below the header size.</summary>
    BadLength,
}
