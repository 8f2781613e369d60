using Orin.Engine;

namespace Orin.Host;

/// <summary>Web requests made by the host, with the time-out of the game's settings.</summary>
internal static class HostHttp
{
    public static WebRequest Get(string url) => Configure(WebRequest.Get(url));

    public static WebRequest Post(string url, WebForm form) => Configure(WebRequest.Post(url, form));

    public static WebRequest PostRaw(string url, byte[] body) => Configure(WebRequest.PostRaw(url, body));

    private static WebRequest Configure(WebRequest request)
    {
        request.timeout = TimeSpan.FromSeconds(Math.Clamp(OrinGlobal.HttpTimeoutSeconds, 1, 3600));
        return request;
    }
}
