using System.Net;

namespace Orin.Host;

/// <summary>The resource server is reached over HTTPS, unless it is on this machine or the settings
/// allow plain HTTP ("allowInsecureResourceServer"): scripts come from there.</summary>
internal static class ResourceServerPolicy
{
    /// <summary>Why the server address is refused, or none.</summary>
    public static string? Refusal(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return $"the resource server address \"{baseUrl}\" is not an http or https URL";
        if (uri.Scheme == Uri.UriSchemeHttps || OrinGlobal.allowInsecureResourceServer || IsLoopback(uri)) return null;
        return $"the resource server {uri.Host} is reached over plain HTTP; use https, or set \"allowInsecureResourceServer\" to allow it";
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? address) && IPAddress.IsLoopback(address));
}
