namespace Orin.Host;

/// <summary>Receives the SMS verification library's results, by action number, on the main thread.</summary>
public interface ISmsResultHandler
{
    void onComplete(int action, string? resp);

    void onError(int action, string? resp);
}
