namespace Orin.Host;

/// <summary>The action numbers of the SMS verification library's results.</summary>
public static class SmsAction
{
    public const int CodeSent = 1;
    public const int CodeVerified = 2;
    public const int ZoneList = 3;
    public const int Version = 6;
    public const int RegisterViewShown = 7;
}
