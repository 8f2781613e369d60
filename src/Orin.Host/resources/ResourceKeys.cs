namespace Orin.Host;

/// <summary>Rules for the keys and tokens of a version list from the server.</summary>
internal static class ResourceKeys
{
    /// <summary>Why a key may not be used as a path below the download directory, or none when it may.</summary>
    public static string? Unsafe(string key)
    {
        if (key.Length == 0) return "empty";
        if (key.Contains('\0')) return "holds a NUL character";
        if (key.Contains('\\')) return "holds a backslash";
        if (key.Contains(':')) return "holds a drive letter or colon";
        if (key.StartsWith('/')) return "is an absolute path";
        foreach (string part in key.Split('/'))
        {
            if (part is "" or "." or "..") return "holds an empty, \".\" or \"..\" folder";
        }
        return null;
    }

    /// <summary>True for a token of 32 hexadecimal digits, which the publisher writes as the file's MD5.</summary>
    public static bool IsMd5(string token) => token.Length == 32 && token.All(char.IsAsciiHexDigit);
}
