namespace Orin.Host;

/// <summary>The operating-system side of the app: takes command strings and answers later by calling
/// "SystemCallHost" on the scene object "SystemBridge".</summary>
public interface ISystemLayer
{
    /// <summary>Takes one command; a failure throws and is logged by the bridge.</summary>
    void Command(string message);
}
