namespace Orin.Host;

/// <summary>The desktop's clipboard; <see cref="Available"/> is false where no way to reach it exists.</summary>
public interface IClipboard
{
    bool Available { get; }

    /// <summary>Why the clipboard cannot be used, for answers and logs.</summary>
    string Unavailable { get; }

    string GetText();

    void SetText(string text);
}
