namespace Orin.Host;

/// <summary>How service ids, keys and tokens appear in logs and records: never in the clear.</summary>
public static class Secrets
{
    /// <summary>"(none)" for an empty value, "***" for a short one, else "***" and the last four characters.</summary>
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "(none)";
        return value.Length < 12 ? "***" : "***" + value[^4..];
    }
}
