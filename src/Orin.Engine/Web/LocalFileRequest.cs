namespace Orin.Engine;

/// <summary>Reads a <c>file://</c> URL on the thread pool; the caller polls <see cref="isDone"/> once a
/// frame. Only local files are loaded: any other scheme is refused when the request is made, so no
/// caller can reach the network through it.</summary>
public sealed class LocalFileRequest
{
    public const string Scheme = "file://";

    private readonly Task<byte[]> reading;

    private LocalFileRequest(string url, string path)
    {
        this.url = url;
        this.path = path;
        // Opening runs on the pool too: a path that blocks on open (a pipe) must not stall the frame.
        BackgroundWork.Begin();
        reading = Task.Run(() => File.ReadAllBytes(path));
        // once the outcome can be read, so the frame it wakes sees it
        reading.ContinueWith(static _ => BackgroundWork.End(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public string url { get; }

    /// <summary>The file the URL names.</summary>
    public string path { get; }

    public bool isDone => reading.IsCompleted;

    /// <summary>The file's bytes once done; none while reading or after a failure.</summary>
    public byte[]? bytes => reading.IsCompletedSuccessfully ? reading.Result : null;

    /// <summary>Why the read failed, once done; none while reading or after success.</summary>
    public string? error => reading.IsFaulted ? reading.Exception!.GetBaseException().Message : null;

    /// <summary>Starts reading. A path after the scheme that is not absolute is taken under
    /// <paramref name="baseFolder"/> (a URL carries no working directory of its own).</summary>
    public static LocalFileRequest Get(string url, string baseFolder)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(baseFolder);
        if (!url.StartsWith(Scheme, StringComparison.Ordinal))
            throw new ArgumentException($"only {Scheme} URLs are loaded, got '{url}'", nameof(url));
        string rest = url[Scheme.Length..];
        if (rest.Length == 0 || rest.Contains('\0'))
            throw new ArgumentException($"'{url}' names no file", nameof(url));
        string path = Path.IsPathRooted(rest) ? rest : Path.Combine(baseFolder, rest);
        return new LocalFileRequest(url, Path.GetFullPath(path));
    }
}
