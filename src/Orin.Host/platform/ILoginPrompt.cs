namespace Orin.Host;

/// <summary>Asks the player to sign in to the store; null when the player declines. The window's
/// prompt is drawn by the desktop backend; without a window a test account signs in at once.</summary>
public interface ILoginPrompt
{
    Task<LoginAccount?> AskAsync();
}
