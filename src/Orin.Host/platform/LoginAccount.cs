namespace Orin.Host;

/// <summary>A store account as the login service knows it.</summary>
public sealed record LoginAccount(string PlayerId, string DisplayName);
