using System.Net;

namespace Orin.Tools.Servers;

public sealed class GameServerOptions
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port; <see cref="GameServer.Port"/> tells which.</summary>
    public int Port { get; init; }

    /// <summary>Behaviour of each newly accepted client.</summary>
    public PeerBehaviour Behaviour { get; init; } = PeerBehaviour.Normal;

    /// <summary>Diagnostic lines; null for none. Called from the server's tasks.</summary>
    public Action<string>? Log { get; init; }
}
