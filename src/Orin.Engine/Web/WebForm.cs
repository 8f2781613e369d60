/*
 * Gathers form parts in call order until WebRequest.Post has them built into the request's HTTP
 * content; parts added after that call are not sent.
 */
namespace Orin.Engine;

/// <summary>The body of a form POST: URL-encoded while it holds only text fields, multipart form
/// data once it holds a file part.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = [];
    private readonly List<(string Name, byte[] Data, string FileName, string ContentType)> files = [];

    public bool HasFiles => files.Count > 0;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        // A null value is sent as an empty field, not dropped.
        fields.Add(new(name, value ?? ""));
    }

    public void AddBinaryData(string name, byte[] data, string fileName, string contentType)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        // The array is kept, not copied, so it must stay unchanged until the request has been
        // sent.
        files.Add((name, data, fileName, contentType));
    }

    internal HttpContent Build()
    {
        if (files.Count == 0) return new FormUrlEncodedContent(fields);
        var multipart = new MultipartFormDataContent("orin" + Guid.NewGuid().ToString("N"));
        foreach (var (name, value) in fields) multipart.Add(new StringContent(value), name);
        foreach (var (name, data, fileName, contentType) in files)
        {
            var part = new ByteArrayContent(data);
            // A malformed content type throws here, while the request is being made, not during
            // the transfer.
            part.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
            multipart.Add(part, name, fileName);
        }
        return multipart;
    }
}
