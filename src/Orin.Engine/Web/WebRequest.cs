using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Orin.Engine;

/// <summary>
/// One HTTP transfer on the process's shared client. The transfer runs on the client's own threads;
/// the main thread polls <see cref="isDone"/> once a frame and reads the outcome only after it. A
/// request waits at most <see cref="timeout"/> for the connection, the headers, and each further
/// piece of the body, so a server that stops sending ends as a failure instead of a hang.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Largest body kept in memory; larger answers fail (download those to a file).</summary>
    public const long MaxMemoryBody = 256L * 1024 * 1024;

    /// <summary>Ending of the temporary name a download is written under before it is renamed.</summary>
    public const string TempSuffix = ".orin-part";

    // Pieces of a body; with a digest to check, up to HashedBuffers of them may wait for the hash, so
    // the transfer (and the flush to disk) can end while the hash is still catching up.
    private const int CopyBufferSize = 1 << 18;
    private const int HashedBuffers = 16;

    private static readonly Lazy<HttpClient> s_client = new(CreateClient);

    private readonly HttpMethod method;
    private readonly List<KeyValuePair<string, string>> headers = [];
    private readonly CancellationTokenSource abort = new();
    private HttpContent? content;
    private Task? running;
    private volatile bool done;
    private long received;
    private long expected = -1;
    private byte[] body = [];
    private IncrementalHash? digest;
    private DigestPipe? pipe;

    private WebRequest(string url, HttpMethod method, HttpContent? content)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        this.method = method;
        this.content = content;
    }

    /// <summary>The default wait of new requests for the connection and for each piece of the answer.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public string url { get; }

    public TimeSpan timeout { get; set; } = DefaultTimeout;

    /// <summary>Set before sending: the body goes to this file (under a temporary name in the same
    /// folder, renamed into place once whole) instead of into memory.</summary>
    public string? downloadPath { get; set; }

    /// <summary>Set before sending: the MD5 the body must have (32 hex digits); a different body fails.</summary>
    public string? expectedMd5 { get; set; }

    public bool isDone => done;

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, once done; none after success.</summary>
    public string? error { get; private set; }

    /// <summary>The answer's HTTP status, 0 when none arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>Share of the body received, 0 to 1; 0 while its length is unknown, 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (done) return 1f;
            long total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>The body received, once done (empty for a download to a file).</summary>
    public byte[] bytes => done ? body : [];

    /// <summary>The body as UTF-8 text (a leading byte-order mark skipped), once done.</summary>
    public string text => Decode(bytes);

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, HttpMethod.Post, form.Build());
    }

    /// <summary>A POST whose body is exactly <paramref name="body"/>.</summary>
    public static WebRequest PostRaw(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var raw = new ByteArrayContent(body);
        raw.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return new WebRequest(url, HttpMethod.Post, raw);
    }

    public static string Decode(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (running != null) throw new InvalidOperationException("headers must be set before the request is sent");
        headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer; a second call does nothing.</summary>
    public WebRequest Send()
    {
        if (running != null) return this;
        BackgroundWork.Begin();
        running = Task.Run(async () =>
        {
            try
            {
                await RunAsync().ConfigureAwait(false);
            }
            finally
            {
                BackgroundWork.End();
            }
        });
        return this;
    }

    /// <summary>Stops the transfer; it ends as a connection error and a partial download is removed.</summary>
    public void Abort() => abort.Cancel();

    public void Dispose()
    {
        abort.Cancel();
        if (running == null) content?.Dispose();
    }

    private async Task RunAsync()
    {
        string? temp = null;
        var idle = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        try
        {
            // A message made here does not take the client's default version: HTTP/2 is asked for each time.
            using var request = new HttpRequestMessage(method, url)
            {
                Content = content,
                Version = HttpVersion.Version20,
                VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
            };
            foreach (var (name, value) in headers)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value))
                    content?.Headers.TryAddWithoutValidation(name, value);
            }
            idle.CancelAfter(timeout);
            using HttpResponseMessage response = await s_client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            responseCode = (long)response.StatusCode;
            long? length = response.Content.Headers.ContentLength;
            if (length is long l) Interlocked.Exchange(ref expected, l);
            bool wanted = response.IsSuccessStatusCode;
            if (downloadPath != null && wanted)
            {
                temp = TempName(downloadPath);
                await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
                {
                    await CopyBodyAsync(response, file, idle, long.MaxValue).ConfigureAwait(false);
                    await file.FlushAsync(idle.Token).ConfigureAwait(false);
                    file.Flush(flushToDisk: true);
                }
                if (pipe != null) await pipe.CompleteAsync().ConfigureAwait(false);
                if (CheckDigest(digest) is string mismatch) throw new InvalidDataException(mismatch);
                File.Move(temp, downloadPath, overwrite: true);
                temp = null;
            }
            else
            {
                using var memory = new MemoryStream(length is > 0 and < MaxMemoryBody ? (int)length.Value : 0);
                await CopyBodyAsync(response, memory, idle, MaxMemoryBody).ConfigureAwait(false);
                body = memory.ToArray();
                if (pipe != null) await pipe.CompleteAsync().ConfigureAwait(false);
                if (wanted && CheckDigest(digest) is string mismatch) throw new InvalidDataException(mismatch);
            }
            if (wanted)
            {
                result = WebRequestResult.Success;
            }
            else
            {
                result = WebRequestResult.ProtocolError;
                error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, $"no answer for {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or HttpIOException)
        {
            Fail(WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or CryptographicException)
        {
            Fail(WebRequestResult.DataProcessingError, e.Message);
        }
        finally
        {
            // On a failure pieces may still be going into the digest; they are few and end quickly.
            // Whatever the hash did, the request must still end.
            if (pipe != null)
            {
                try
                {
                    await pipe.CompleteAsync().ConfigureAwait(false);
                }
                catch (CryptographicException)
                {
                }
                // The body is read and hashed by now, whichever way the request ended.
                pipe.ReturnBuffers();
            }
            if (temp != null) TryDelete(temp);
            idle.Dispose();
            digest?.Dispose();
            content?.Dispose();
            content = null;
            done = true;
        }
    }

    private void Fail(WebRequestResult kind, string message)
    {
        result = kind;
        error = message;
        body = [];
    }

    private async Task CopyBodyAsync(HttpResponseMessage response, Stream to, CancellationTokenSource idle, long limit)
    {
        // A small body gets buffers of its own size, so many small files do not each take large buffers.
        long? length = response.Content.Headers.ContentLength;
        int size = length is long l && l < CopyBufferSize ? (int)Math.Max(l, 1024) : CopyBufferSize;
        if (expectedMd5 != null)
        {
            digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            pipe = new DigestPipe(digest, size, length is long all ? (int)Math.Min(HashedBuffers, all / size + 2) : HashedBuffers);
        }
        await using Stream from = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        byte[]? plain = pipe == null ? ArrayPool<byte>.Shared.Rent(size) : null;
        try
        {
            await CopyPiecesAsync(from, to, plain, idle, limit).ConfigureAwait(false);
        }
        finally
        {
            // The reads have ended (a cancelled one too), so no one writes into it any more.
            if (plain != null) ArrayPool<byte>.Shared.Return(plain);
        }
        long announced = Interlocked.Read(ref expected);
        if (announced >= 0 && Interlocked.Read(ref received) != announced && response.Content.Headers.ContentEncoding.Count == 0)
            throw new HttpIOException(HttpRequestError.ResponseEnded, $"the answer ended after {Interlocked.Read(ref received)} of {announced} bytes");
    }

    private async Task CopyPiecesAsync(Stream from, Stream to, byte[]? plain, CancellationTokenSource idle, long limit)
    {
        while (true)
        {
            idle.CancelAfter(timeout);
            byte[] buffer = plain ?? await pipe!.RentAsync(idle.Token).ConfigureAwait(false);
            int n;
            try
            {
                n = await from.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
            }
            catch (IOException e) when (e is not HttpIOException)
            {
                // A failure reading the network is a broken connection, not bad data.
                throw new HttpIOException(HttpRequestError.ResponseEnded, e.Message, e);
            }
            if (n == 0)
            {
                pipe?.Return(buffer);
                break;
            }
            long total = Interlocked.Add(ref received, n);
            if (total > limit) throw new InvalidDataException($"the answer is larger than {limit} bytes");
            await to.WriteAsync(buffer.AsMemory(0, n), idle.Token).ConfigureAwait(false);
            pipe?.Post(buffer, n);
        }
    }

    private string? CheckDigest(IncrementalHash? hash)
    {
        if (expectedMd5 is not string want || hash is null) return null;
        string got = Convert.ToHexStringLower(hash.GetHashAndReset());
        hash.Dispose();
        return string.Equals(got, want, StringComparison.OrdinalIgnoreCase) ? null : $"content MD5 {got} does not match the expected {want}";
    }

    private static string TempName(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = 16,
            UseCookies = false,
        };
        return new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }
}
