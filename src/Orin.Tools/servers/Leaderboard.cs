using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orin.Engine;

namespace Orin.Tools.Servers;

/// <summary>
/// A sample game's leaderboard: GET answers the best scores as text, one "name score" line each,
/// best first; a form POST of "name" and "score" records a score. Each name keeps its best score and
/// the board keeps the <see cref="Capacity"/> best names. With a file, the board is read from it at
/// start and written back after each change (temporary name, then renamed into place).
/// </summary>
public sealed class Leaderboard
{
    /// <summary>Where the servers answer it.</summary>
    public const string UrlPath = "/leaderboard";

    public const int Capacity = 100;
    public const int Shown = 10;
    public const int MaxBodyBytes = 4096;
    public const int MaxNameLength = 24;
    public const long MaxScore = 1_000_000_000;

    private readonly object gate = new();
    private readonly Dictionary<string, long> best = new(StringComparer.Ordinal);
    private readonly string? file;
    private bool loading;

    public Leaderboard(string? file = null)
    {
        this.file = file is null ? null : Path.GetFullPath(file);
        if (this.file is not null && File.Exists(this.file))
        {
            loading = true;
            Load(File.ReadAllText(this.file));
            loading = false;
        }
    }

    /// <summary>Answers GET and POST at the path; anything else there is 405.</summary>
    public void Map(WebApplication app, string path)
    {
        // request delegates, not handlers bound by reflection: the player hosting this is compiled ahead of time
        app.MapGet(path, context => Results.Text(Text(Shown), "text/plain; charset=utf-8").ExecuteAsync(context));
        app.MapPost(path, async context => await (await PostAsync(context).ConfigureAwait(false)).ExecuteAsync(context).ConfigureAwait(false));
    }

    /// <summary>The best <paramref name="count"/> lines, best first (equal scores by name).</summary>
    public string Text(int count)
    {
        lock (gate)
        {
            var text = new StringBuilder();
            foreach (KeyValuePair<string, long> e in Ordered().Take(count))
                text.Append(e.Key).Append(' ').Append(e.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
            return text.ToString();
        }
    }

    /// <summary>Records a score; the refusal's reason, or null when it was taken.</summary>
    public string? Record(string? name, string? score)
    {
        name = name?.Trim();
        if (string.IsNullOrEmpty(name)) return "the name is missing";
        if (name.Length > MaxNameLength) return $"the name is longer than {MaxNameLength} characters";
        if (name.Any(c => char.IsControl(c) || c is '\u2028' or '\u2029'))
            return "the name holds a control character or a line break";
        if (!long.TryParse(score, NumberStyles.None, CultureInfo.InvariantCulture, out long value) || value > MaxScore)
            return $"the score must be a whole number from 0 to {MaxScore}, got '{Shorten(score)}'";
        lock (gate)
        {
            if (best.TryGetValue(name, out long old) && old >= value) return null;
            best[name] = value;
            if (best.Count > Capacity)
                best.Remove(Ordered().Last().Key);
            Save();
        }
        return null;
    }

    private async Task<IResult> PostAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        if (request.ContentLength > MaxBodyBytes)
            return Results.Text($"the body is larger than {MaxBodyBytes} bytes\n", statusCode: StatusCodes.Status413PayloadTooLarge);
        if (!request.HasFormContentType || request.ContentType!.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase))
            return Results.Text("expected a URL-encoded form (name, score)\n", statusCode: StatusCodes.Status400BadRequest);
        // a body without a length (chunked) is read only up to the bound
        var body = new MemoryStream();
        byte[] buffer = new byte[1024];
        int n;
        while ((n = await request.Body.ReadAsync(buffer, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > MaxBodyBytes)
                return Results.Text($"the body is larger than {MaxBodyBytes} bytes\n", statusCode: StatusCodes.Status413PayloadTooLarge);
            body.Write(buffer, 0, n);
        }
        Dictionary<string, Microsoft.Extensions.Primitives.StringValues> form;
        try
        {
            form = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body.ToArray()));
        }
        catch (ArgumentException)
        {
            return Results.Text("the form cannot be read\n", statusCode: StatusCodes.Status400BadRequest);
        }
        string? refusal = Record(form.GetValueOrDefault("name").ToString(), form.GetValueOrDefault("score").ToString());
        if (refusal is not null) return Results.Text(refusal + "\n", statusCode: StatusCodes.Status400BadRequest);
        return Results.Text(Text(Shown), "text/plain; charset=utf-8");
    }

    private IEnumerable<KeyValuePair<string, long>> Ordered() =>
        best.OrderByDescending(e => e.Value).ThenBy(e => e.Key, StringComparer.Ordinal);

    private void Load(string text)
    {
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int space = line.LastIndexOf(' ');
            if (space > 0) Record(line[..space], line[(space + 1)..].TrimEnd('\r'));
        }
    }

    private void Save()
    {
        if (file is null || loading) return;
        AtomicFile.WriteText(file, Text(Capacity), byteOrderMark: false);
    }

    private static string Shorten(string? s) => s is null ? "" : s.Length > 20 ? s[..20] + "…" : s;
}
