/*
 * Runs a real StaticResourceServer with a Leaderboard mapped at /leaderboard and talks to it
 * through HttpClient. InitializeAsync starts the server before each test, and DisposeAsync stops
 * it and removes the temporary folder. The Post helpers return the status together with the body,
 * because a refusal carries its reason there. The board lives in a file, so calling StartAsync
 * again after disposing the server stands for a restart.
 */
using System.Net;
using System.Text;
using Orin.Tools.Servers;

namespace Orin.Host.Tests;

/// <summary>The sample leaderboard the resource server keeps, over HTTP on loopback.</summary>
public sealed class LeaderboardServerTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the board file and, in a root subfolder, the content the server serves, so the board
    /// file lies outside the served root.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("orin-board-").FullName;
    private readonly HttpClient http = new();
    /// <summary>
    /// Null until InitializeAsync has run, which the test framework awaits before the test method.
    /// </summary>
    private StaticResourceServer server = null!;
    private Leaderboard board = null!;

    private string BoardFile => Path.Combine(folder, "board.txt");

    public async Task InitializeAsync() => await StartAsync();

    /// <summary>
    /// Builds a new Leaderboard over the same file, so after a restart its scores can come only
    /// from disk. Port 0 lets the system pick a free port, which is why requests take their address
    /// from BaseUrl.
    /// </summary>
    private async Task StartAsync()
    {
        board = new Leaderboard(BoardFile);
        Directory.CreateDirectory(Path.Combine(folder, "root"));
        server = new StaticResourceServer(Path.Combine(folder, "root"), IPAddress.Loopback, 0, null, app => board.Map(app, "/leaderboard"));
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder is deleted, so it is no longer using the files in it.
        await server.DisposeAsync();
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private async Task<(HttpStatusCode Status, string Text)> Post(HttpContent body)
    {
        using HttpResponseMessage r = await http.PostAsync(server.BaseUrl + "/leaderboard", body);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Form encoding escapes line breaks, spaces and Chinese characters, so the server receives the
    /// name exactly as the test gives it.
    /// </summary>
    private Task<(HttpStatusCode Status, string Text)> Post(string name, string score) =>
        Post(new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = name, ["score"] = score }));

    private async Task<string> Get() => await http.GetStringAsync(server.BaseUrl + "/leaderboard");

    [Fact]
    public async Task Scores_come_back_best_first_each_name_once_with_its_best_and_survive_a_restart()
    {
        Assert.Equal("", await Get());
        Assert.Equal(HttpStatusCode.OK, (await Post("Mei", "120")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post("Ada", "80")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post("Mei", "90")).Status); // lower than her best
        (HttpStatusCode status, string text) = await Post("船长 王", "300");
        Assert.Equal(HttpStatusCode.OK, status);
        // The name contains a space itself, so a reader of a row has to take the score from after
        // the last space.
        Assert.Equal("船长 王 300\nMei 120\nAda 80\n", text);
        Assert.Equal(text, await Get());
        // kept on disk through a temporary file: only the board itself is in the folder
        Assert.Equal(["board.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));

        // The field then refers to the new server, so DisposeAsync later disposes that one and not
        // this one twice.
        await server.DisposeAsync();
        await StartAsync();
        Assert.Equal("船长 王 300\nMei 120\nAda 80\n", await Get());
    }

    /// <summary>
    /// Rows are separated by line breaks, so the name with \n would otherwise add a second row for
    /// Ada. The long name has 25 letters, one over the limit, and 1000000001 is likewise refused as
    /// a score.
    /// </summary>
    [Theory]
    [InlineData("", "10", "the name is missing")]
    [InlineData("   ", "10", "the name is missing")]
    [InlineData("Mei\nAda 999", "10", "control character")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "10", "longer than 24")]
    [InlineData("Mei", "-5", "whole number")]
    [InlineData("Mei", "1.5", "whole number")]
    [InlineData("Mei", "1000000001", "whole number")]
    [InlineData("Mei", "", "whole number")]
    public async Task A_bad_name_or_score_is_refused_with_its_reason_and_nothing_is_kept(string name, string score, string reason)
    {
        (HttpStatusCode status, string text) = await Post(name, score);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(reason, text, StringComparison.Ordinal);
        Assert.Equal("", await Get());
        // A refused post must not even create the file.
        Assert.False(File.Exists(BoardFile));
    }

    [Fact]
    public async Task Large_bodies_other_kinds_of_body_and_long_lists_are_bounded()
    {
        // Name and score are valid, so size is the one reason to refuse. The text before the
        // padding takes 21 bytes, which puts the body 21 over the limit.
        string big = "name=Mei&score=1&pad=" + new string('x', Leaderboard.MaxBodyBytes);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(new StringContent(big, Encoding.UTF8, "application/x-www-form-urlencoded"))).Status);
        // without a length the body is still read only up to the bound
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        chunked.Headers.ContentType = new("application/x-www-form-urlencoded");
        using (var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/leaderboard") { Content = chunked })
        {
            // Chunked transfer sends no Content-Length, so the server cannot refuse by the header
            // and has to count while reading.
            request.Headers.TransferEncodingChunked = true;
            using HttpResponseMessage r = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(new StringContent("{\"name\":\"Mei\"}", Encoding.UTF8, "application/json"))).Status);
        Assert.Equal("", await Get());

        // Records go straight to the board, where null means accepted. With a capacity of 100 this
        // makes 120 names, p0 to p119; the 20 lowest drop out, leaving p119 first and p20 last.
        for (int i = 0; i < Leaderboard.Capacity + 20; i++)
            Assert.Null(board.Record("p" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        string[] kept = board.Text(int.MaxValue).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Leaderboard.Capacity, kept.Length);
        Assert.Equal("p119 119", kept[0]);
        Assert.Equal("p20 20", kept[^1]);
        // the answer shows the best ten
        Assert.Equal(Leaderboard.Shown, (await Get()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
