namespace Orin.Host;

/// <summary>The game store's login service. Results are JSON texts defined by the service; a failed
/// step is a faulted task.</summary>
public interface IStoreLoginService
{
    void Init(string clientId);

    /// <summary>The access token of an earlier login, or null when there is none.</summary>
    Task<string?> GetEarlierAccessTokenAsync();

    /// <summary>Signs in (asking the player) and gives the new access token.</summary>
    Task<string> LoginAsync();

    Task<string> GetProfileAsync();

    void Logout();
}
