/*
 * Tests the Lua console at three levels: LuaConsole called directly, the overlay fed with
 * simulated keys, and the TCP server. The first three tests boot a BootFixture in this process and
 * step its frames themselves; the last starts the real player as a child process and finds port
 * and token file through its log. Both TCP tests send the token as their first line and Lua input
 * after it. ReadUntil keeps the in-process game stepping while an answer is awaited.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The Lua console: in the running state, in the window's overlay and over loopback TCP.</summary>
public sealed class ConsoleTests
{
    /// <summary>
    /// One console takes all the inputs, so later lines depend on earlier ones: globals, the
    /// history and half-typed statements carry over.
    /// </summary>
    [Fact]
    public void Expressions_print_values_statements_run_and_unfinished_statements_wait_for_more()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        var console = new LuaConsole();
        (string Input, string[] Shown)[] cases =
        [
            ("1+1", ["2"]),
            ("return 1+1", ["2"]),
            ("x = 5", []),
            ("x * 2, nil, 'a'", ["10\tnil\ta"]),
            ("print('p', x)", ["p\t5"]),
            ("function twice(v)", []),
            ("  return v * 2", []),
            ("end", []),
            ("twice(21)", ["42"]),
            ("", []),
        ];
        // The order matters: x = 5 makes the next line show 10, nil and a, joined by tabs. The
        // three lines of twice show nothing, as the first two only wait for more and the third
        // completes a definition, and twice(21) then gives 42.
        foreach (var (input, shown) in cases)
            Assert.Equal(shown, console.Submit(input));
        Assert.False(console.Continuing);

        List<string> error = console.Submit("error('bad thing')");
        // An expression runs as "return <input>": LuaJIT makes that call of error a tail call, which
        // drops the console's frame, so the message has no position there.
        bool luajit = Assert.Single(console.Submit("type(jit)")) == "table";
        Assert.Equal(luajit ? "bad thing" : "console:1: bad thing", error[0]);
        Assert.Contains("stack traceback:", error);
        Assert.StartsWith("console:1:", Assert.Single(console.Submit("1 +* 2")));
        Assert.Equal("nil", Assert.Single(console.Submit("undefinedName")));
        // An endless loop would hang the test run, so the console's instruction limit has to end
        // it. The sum on the next line shows that the same console still works afterwards.
        Assert.Contains("stopped: the input ran for more than 100 million instructions", console.Submit("while true do end")[0]);
        Assert.Equal("3", Assert.Single(console.Submit("1 + 2")));

        // The open brace leaves the chunk incomplete, so the prompt changes until Cancel drops the
        // pending text.
        console.Submit("local t = {");
        Assert.True(console.Continuing);
        Assert.Equal(LuaConsole.MorePrompt, console.CurrentPrompt);
        console.Cancel();
        Assert.Equal(LuaConsole.Prompt, console.CurrentPrompt);

        Assert.Equal("string.format", console.Complete("string.form", out _));
        Assert.Equal("twice", console.Complete("twi", out List<string> one));
        Assert.Equal(["twice"], one);
        // A second global makes "twi" ambiguous. The longest start shared by twice and twins is
        // "twi" itself, so the text stays as typed and the out list carries both names.
        console.Submit("twins = 1");
        Assert.Equal("twi", console.Complete("twi", out List<string> two));
        Assert.Equal(["twice", "twins"], two);
        console.Complete("string.", out List<string> fields);
        Assert.Contains("sub", fields);
        // Only the name at the end is completed; the text before it, "x = ", comes back unchanged.
        Assert.Equal("x = tostring", console.Complete("x = tostr", out _));
        // Host classes and handles offer their methods and properties, their bases' too.
        console.Submit("o = SceneObject('probe')");
        console.Complete("o:", out List<string> members);
        Assert.Contains("SetActive", members);
        Assert.Contains("activeSelf", members);
        Assert.Contains("GetInstanceID", members);
        Assert.Contains("name", members);
        Assert.Equal("SceneObject.Find", console.Complete("SceneObject.Fin", out _));
        // History runs from the oldest input to the newest and holds the lines as typed, without
        // an added "return".
        Assert.Equal(["1+1", "return 1+1", "x = 5"], console.History.Take(3));
    }

    /// <summary>
    /// Each input is queued first and takes effect in the step after it, so every check follows an
    /// f.Step.
    /// </summary>
    [Fact]
    public void The_overlay_opens_with_the_backquote_and_evaluates_typed_lines_with_history()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        ConsoleOverlay overlay = ConsoleOverlay.Install();
        f.Input.KeyPress(KeyCode.BackQuote);
        // The key press and its typed character are both sent, as a keyboard would do. The input
        // line checked below holds no backquote, so the character that opened the overlay must not
        // end up in it.
        f.Input.Type("`");
        f.Step();
        Assert.True(overlay.Open);
        f.Input.Type("return 1+1");
        f.Step();
        Assert.Equal("return 1+1", overlay.InputLine);
        f.Input.KeyPress(KeyCode.Return);
        f.Step();
        Assert.Equal(["> return 1+1", "2", "> _"], overlay.Rows);
        // What the console prints also goes to the log, behind "console: ".
        Assert.Contains("console: 2", f.Log.Texts(LogLevel.Info));
        f.Input.KeyPress(KeyCode.UpArrow);
        f.Step();
        Assert.Equal("return 1+1", overlay.InputLine);
        f.Input.KeyPress(KeyCode.BackQuote);
        f.Step();
        Assert.False(overlay.Open);
        // A closed overlay has no rows, even though its console has output and history.
        Assert.Empty(overlay.Rows);
    }

    [Fact]
    public async Task The_tcp_console_listens_on_loopback_and_asks_for_the_token_first()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        string state = Path.Combine(f.Root, "state");
        using ConsoleServer server = ConsoleServer.Start(0, state);
        // Port 0 lets the system choose a free port, so tests can run side by side; the endpoint
        // tells which one it was.
        Assert.Equal(System.Net.IPAddress.Loopback, server.EndPoint.Address);
        string token = File.ReadAllText(server.TokenFile).Trim();
        // Unix file modes can't be read on Windows. Elsewhere the token file must be readable and
        // writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(server.TokenFile));

        using (var wrong = new TcpClient())
        {
            await wrong.ConnectAsync(server.EndPoint);
            // This client sends a statement where the token belongs, so the line is compared as a
            // token and never answered with 2.
            await wrong.GetStream().WriteAsync(Encoding.UTF8.GetBytes("return 1+1\n"));
            string refused = await ReadUntil(f, wrong, "first\n");
            Assert.StartsWith("wrong token;", refused);
        }

        using var client = new TcpClient();
        await client.ConnectAsync(server.EndPoint);
        // All lines go out in one write, so the server has to split them itself. The prompts then
        // trace the input: "2" for the sum, ">> " after the open function line, "> " once "return
        // 3 end" closes it, and "4" for g() + 1.
        await client.GetStream().WriteAsync(Encoding.UTF8.GetBytes(token + "\nreturn 1+1\nfunction g()\nreturn 3 end\ng() + 1\n"));
        string answer = await ReadUntil(f, client, "4\n> ");
        Assert.Contains("expressions print their values", answer);
        Assert.Contains("> 2\n> >> > 4\n> ", answer);
    }

    [Fact]
    public async Task The_player_offers_the_console_on_the_port_it_was_given()
    {
        using var run = new PlayerRun().WithSample();
        using var p = run.Start("--console", "0", "--state-dir", Path.Combine(run.Root, "state"));
        // Both streams are drained in the background; a child whose output pipe fills up would
        // block and never get to listen.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            // Group 1 is the chosen port and group 2 the path of the token file.
            var listening = new Regex("^Info\tconsole listening on 127\\.0\\.0\\.1:(\\d+); send the line of (.+) first$");
            Match? m = null;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The wait ends on a match, at the deadline or when the player exits early. In the
            // last two cases m is null and the assertion prints the whole log as the reason. The
            // tick wait below shares the same 30 seconds.
            while (DateTime.UtcNow < deadline && !p.HasExited && (m = run.LogLines().Select(l => listening.Match(l)).FirstOrDefault(x => x.Success)) is null)
                await Task.Delay(50);
            Assert.True(m is not null, string.Join("\n", run.LogLines()));
            // The question below needs a tick to have run, not only the start.
            while (DateTime.UtcNow < deadline && !run.LogLines().Any(l => l.StartsWith("Info\tLUA: tick ", StringComparison.Ordinal)))
                await Task.Delay(50);
            string token = File.ReadAllText(m.Groups[2].Value).Trim();
            using var client = new TcpClient();
            await client.ConnectAsync(System.Net.IPAddress.Loopback, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            await client.GetStream().WriteAsync(Encoding.UTF8.GetBytes(token + "\nreturn Game.frames > 0, _VERSION\n"));
            var text = new StringBuilder();
            var buffer = new byte[4096];
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                while (!text.ToString().Contains("true\tLua 5.1", StringComparison.Ordinal))
                {
                    int n = await client.GetStream().ReadAsync(buffer, timeout.Token);
                    // Zero bytes mean that the player closed the connection; the assertion after
                    // the loop then shows what had arrived.
                    if (n == 0) break;
                    text.Append(Encoding.UTF8.GetString(buffer, 0, n));
                }
            }
            catch (OperationCanceledException)
            {
                Assert.Fail("no answer; got: " + text);
            }
            Assert.Contains("true\tLua 5.1\n> ", text.ToString());
        }
        finally
        {
            // The player has no reason to end by itself, so it is killed with its children whether
            // the test passed or failed.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Collects text from the client until it ends with the given string, running one frame about
    /// every 10 ms meanwhile. After 10 seconds it returns what it has without throwing, so the
    /// caller's assertion fails with the partial text in its message.
    /// </summary>
    private static async Task<string> ReadUntil(BootFixture f, TcpClient client, string end)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        NetworkStream stream = client.GetStream();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!text.ToString().EndsWith(end, StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            f.Step();
            // Reading only when data is there keeps ReadAsync from waiting, which would stop the
            // frames.
            while (stream.DataAvailable)
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                text.Append(Encoding.UTF8.GetString(buffer, 0, n));
            }
            await Task.Delay(10);
        }
        return text.ToString();
    }
}
