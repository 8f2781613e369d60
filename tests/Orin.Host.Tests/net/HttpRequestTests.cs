/*
 * Tests the HTTP functions that Lua scripts reach through GameUtil, along with the request classes
 * and the URL signing beneath them. A typical test registers handlers on a loopback server, runs a
 * Lua chunk whose callbacks store their arguments in Lua globals, steps frames with StepUntil
 * until those globals are set, and reads them back with Eval. Handlers run on the server's
 * threads, so what they share with the test is locked, counted atomically or awaited. Tests that
 * change static OrinGlobal settings put the old value back in a finally block, because the
 * settings outlive the test.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Http;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class HttpRequestTests
{
    /// <summary>
    /// The eight-byte PNG signature followed by three arbitrary bytes; enough for code that looks
    /// at the signature, though not a picture that could be decoded.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];

    /// <summary>
    /// Makes a C# string usable as a value inside a Lua chunk, so URLs and paths can be spliced
    /// into the scripts below.
    /// </summary>
    private static string L(string s) => GameUtilFixture.Lua(s);

    /// <summary>Steps frames (the transfers run on their own threads) until the condition holds.</summary>
    internal static void StepUntil(GameUtilFixture f, Func<bool> condition, string what)
    {
        // The condition is checked before the first step, so one that already holds runs no frame.
        // Callbacks need f.Step to be delivered, so waiting by sleeping alone would time out.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for " + what);
            f.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The handler waits on a gate, which keeps the first transfer unfinished while the second call
    /// for the same URL and file is made. Both callbacks must then get the one answer, in the order
    /// of the calls.
    /// </summary>
    [Fact]
    public void Two_downloads_of_one_file_share_one_request_and_a_later_one_sends_again()
    {
        using var f = new GameUtilFixture();
        using var server = new LoopbackHttpServer();
        var gate = new TaskCompletionSource();
        int served = 0;
        server.Handle("/dl", async c =>
        {
            // Counted before the wait, so the test can see that a request has arrived while its
            // answer is still held back.
            Interlocked.Increment(ref served);
            await gate.Task;
            await c.Response.WriteAsync("payload " + served);
        });
        string file = Path.Combine(f.UserDir, "dl.bin");
        Directory.CreateDirectory(f.UserDir);
        f.Run($@"got = {{}}
            local function cb(tag) return function(ok, text, bytes) got[#got + 1] = tag .. ':' .. tostring(ok) .. ':' .. text .. ':' .. bytes end end
            GameUtil.HttpPostDownload({L(server.BaseUrl + "/dl")}, {{ a = '1' }}, {L(file)}, cb('first'))
            GameUtil.HttpPostDownload({L(server.BaseUrl + "/dl")}, {{ a = '1' }}, {L(file)}, cb('second'))");
        StepUntil(f, () => served == 1, "the request");
        // Leaves a wrongly sent second request some frames to reach the server before the gate
        // opens; it would raise the count checked below.
        f.Step(3);
        gate.SetResult();
        StepUntil(f, () => f.Eval("#got") == "2", "both callbacks");
        Assert.Equal("first:true:payload 1:payload 1|second:true:payload 1:payload 1", f.Eval("table.concat(got, '|')"));
        Assert.Equal("payload 1", File.ReadAllText(file));
        Assert.Equal(1, served);
        // The finished file must be the only trace: no temporary file may stay behind under either
        // naming.
        Assert.Empty(Directory.GetFiles(f.UserDir, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(f.UserDir, "*" + WebRequest.TempSuffix)));

        // The gate is already open, so this is answered at once. "payload 2" proves that a
        // finished download is not reused, although its file is still on disk.
        f.Run($"GameUtil.HttpPostDownload({L(server.BaseUrl + "/dl")}, {{}}, {L(file)}, function(ok, text) got[#got + 1] = 'third:' .. text end)");
        StepUntil(f, () => f.Eval("#got") == "3", "the third callback");
        Assert.Equal("third:payload 2", f.Eval("got[3]"));
        Assert.Equal(2, served);
        Assert.Equal(0, VeskHttpRequest.Instance.PendingDownloads);
    }

    /// <summary>
    /// Unlike HttpGet, a download hides the body of an error status: "not here" must not reach Lua.
    /// Text and bytes have to be empty strings rather than nil, because the callback concatenates
    /// them and Lua raises an error on nil.
    /// </summary>
    [Fact]
    public void A_failed_download_reports_empty_text_and_bytes_to_every_waiting_callback_and_writes_nothing()
    {
        using var f = new GameUtilFixture();
        using var server = new LoopbackHttpServer();
        server.Text("/dl", "not here", 404);
        string file = Path.Combine(f.UserDir, "dl.bin");
        f.Run($@"got = {{}}
            for i = 1, 2 do GameUtil.HttpPostDownload({L(server.BaseUrl + "/dl")}, nil, {L(file)}, function(ok, text, bytes) got[#got + 1] = tostring(ok) .. '[' .. text .. '][' .. bytes .. ']' end) end");
        StepUntil(f, () => f.Eval("#got") == "2", "both callbacks");
        Assert.Equal("false[][]|false[][]", f.Eval("table.concat(got, '|')"));
        Assert.False(File.Exists(file));
        Assert.Contains("http请求失败:" + server.BaseUrl + "/dl", f.Log.Texts(LogLevel.Info));
        // A 404 is a complete HTTP exchange and so counts as ProtocolError; a server that can't be
        // reached gives ConnectionError instead.
        Assert.Contains("http请求完成:" + server.BaseUrl + "/dl ProtocolError", f.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_texture_on_disk_calls_back_before_the_call_returns_else_it_is_downloaded_and_written()
    {
        using var f = new GameUtilFixture();
        using var server = new LoopbackHttpServer();
        server.Bytes("/t.png", Png);
        string cached = Path.Combine(f.UserDir, "cached.png");
        Directory.CreateDirectory(f.UserDir);
        File.WriteAllBytes(cached, [9, 8, 7]);
        // "now" copies "got" in the same chunk, right after the call returns, so it is set only if
        // the callback ran synchronously. The file holds 9, 8, 7, which gives "3:9", unlike
        // anything the server would send.
        f.Run($"got = nil GameUtil.RequestHttpTexture({L(server.BaseUrl + "/t.png")}, {L(cached)}, function(b) got = #b .. ':' .. b:byte(1) end) now = got");
        Assert.Equal("3:9", f.Eval("now"));
        Assert.Empty(server.Requests);

        string fresh = Path.Combine(f.UserDir, "fresh.png");
        f.Run($"got = nil GameUtil.RequestHttpTexture({L(server.BaseUrl + "/t.png")}, {L(fresh)}, function(b) got = b end) now = got");
        // Still nil when the call returned: a download calls back in a later frame.
        Assert.Null(f.Eval("now"));
        StepUntil(f, () => f.Eval("got") != null, "the texture");
        // Eleven bytes in total; the first is 0x89 = 137, and the ninth, the first after the
        // signature, is 1. Bytes above 127 must therefore pass into Lua unchanged.
        Assert.Equal("11:137:1", f.Eval("#got .. ':' .. got:byte(1) .. ':' .. got:byte(9)"));
        Assert.Equal(Png, File.ReadAllBytes(fresh));
        Assert.Contains("写入文件到本地 :" + fresh, f.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void An_unreachable_server_logs_completion_and_failure_and_text_and_texture_requests_never_call_back()
    {
        using var f = new GameUtilFixture();
        string url;
        // The server is disposed before its address is used, which leaves a port where nothing
        // should be listening.
        using (var gone = new LoopbackHttpServer()) url = gone.BaseUrl + "/x";
        f.Run($@"called = false
            GameUtil.RequestHttpTxt({L(url)}, function() called = true end)
            GameUtil.RequestHttpTexture({L(url)}, {L(Path.Combine(f.UserDir, "never.png"))}, function() called = true end)
            GameUtil.HttpGet({L(url)}, function(ok, text) get = tostring(ok) .. '[' .. text .. ']' end)");
        // Two such lines stand for the text and the texture request; HttpGet reports its failure
        // in a line of its own, checked below, and does call back.
        StepUntil(f, () => f.Log.Texts(LogLevel.Info).Count(t => t == "http请求失败:" + url) == 2 && f.Eval("get") != null, "the failures");
        // Two more frames, so that a callback arriving after the failure was logged would still be
        // noticed.
        f.Step(2);
        Assert.Equal("false", f.Eval("tostring(called)"));
        Assert.Equal("false[]", f.Eval("get"));
        Assert.Contains("http请求完成:" + url + " ConnectionError", f.Log.Texts(LogLevel.Info));
        Assert.Contains("###### HttpGet Err : \n" + url, f.Log.Texts(LogLevel.Info));
        Assert.False(File.Exists(Path.Combine(f.UserDir, "never.png")));
    }

    /// <summary>
    /// The same status 500 is seen through both functions: HttpGet hands the server's text to the
    /// callback along with false, while HttpPost gives an empty string and only logs the status
    /// line and URL.
    /// </summary>
    [Fact]
    public void HttpGet_passes_the_body_of_an_error_status_and_HttpPost_passes_empty_text()
    {
        using var f = new GameUtilFixture();
        using var server = new LoopbackHttpServer();
        server.Text("/bad", "server says no", 500);
        server.Text("/hello", "héllo");
        f.Run($@"GameUtil.HttpGet({L(server.BaseUrl + "/bad")}, function(ok, text) a = tostring(ok) .. '[' .. text .. ']' end)
            GameUtil.HttpGet({L(server.BaseUrl + "/hello")}, function(ok, text) b = tostring(ok) .. '[' .. text .. ']' end)
            GameUtil.HttpPost({L(server.BaseUrl + "/bad")}, {{ x = 'y' }}, function(ok, text) c = tostring(ok) .. '[' .. text .. ']' end)
            GameUtil.RequestHttpTxt({L(server.BaseUrl + "/hello")}, function(text) d = text end)");
        // Lua's "and" yields its last operand only if the others are set, so this is 1 once the
        // four callbacks have run and nil before.
        StepUntil(f, () => f.Eval("a and b and c and d and 1") == "1", "four callbacks");
        Assert.Equal("false[server says no]", f.Eval("a"));
        Assert.Equal("true[héllo]", f.Eval("b"));
        Assert.Equal("false[]", f.Eval("c"));
        Assert.Equal("héllo", f.Eval("d"));
        Assert.Contains(f.Log.Texts(LogLevel.Info), t => t.StartsWith("###### HttpPost Err : HTTP/1.1 500 Internal Server Error \n " + server.BaseUrl + "/bad", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Fields_alone_are_url_encoded_decompress_makes_a_compressed_multipart_data_part()
    {
        using var f = new GameUtilFixture();
        using var server = new LoopbackHttpServer();
        var forms = new List<(string Type, Dictionary<string, string> Fields, Dictionary<string, (string File, string Type, byte[] Data)> Files)>();
        server.Handle("/post", async c =>
        {
            IFormCollection form = await c.Request.ReadFormAsync();
            var files = new Dictionary<string, (string, string, byte[])>();
            foreach (IFormFile file in form.Files)
            {
                using var data = new MemoryStream();
                await file.CopyToAsync(data);
                files[file.Name] = (file.FileName, file.ContentType, data.ToArray());
            }
            // Recorded before the answer is written, so a form is in the list by the time its
            // callback runs. The two posts may be handled at the same time, hence the lock.
            lock (forms) forms.Add((c.Request.ContentType!, form.ToDictionary(kv => kv.Key, kv => kv.Value.ToString()), files));
            await c.Response.WriteAsync("ok");
        });
        // Repetitive, so that it compresses well, with non-ASCII characters to show that the text
        // is packed as UTF-8.
        string data = string.Concat(Enumerable.Repeat("{\"level\":12} 世界 ", 50));
        f.Run($@"n = 0
            GameUtil.HttpPost({L(server.BaseUrl + "/post")}, {{ a = 'b', n = 5 }}, function(ok, text) n = n + 1 end)
            GameUtil.HttpPost({L(server.BaseUrl + "/post")}, {{ decompress = '1', data = {L(data)}, user = 'u1' }}, function(ok, text) n = n + 1 end)");
        StepUntil(f, () => f.Eval("n") == "2", "both posts");
        // The posts can arrive in either order, so they are told apart by the "user" field and not
        // by position.
        var plain = forms.Single(x => !x.Fields.ContainsKey("user"));
        Assert.StartsWith("application/x-www-form-urlencoded", plain.Type, StringComparison.Ordinal);
        // The Lua number 5 arrives as the text "5".
        Assert.Equal(new Dictionary<string, string> { ["a"] = "b", ["n"] = "5" }, plain.Fields);

        var packed = forms.Single(x => x.Fields.ContainsKey("user"));
        Assert.StartsWith("multipart/form-data; boundary=", packed.Type, StringComparison.Ordinal);
        // "data" is missing here on purpose: with "decompress" given it travels as a file part,
        // while the other fields, "decompress" included, stay ordinary ones.
        Assert.Equal(new Dictionary<string, string> { ["decompress"] = "1", ["user"] = "u1" }, packed.Fields);
        var part = packed.Files["data"];
        Assert.Equal(("data.dat", "application/octet-stream"), (part.File, part.Type));
        Assert.Equal(data, Encoding.UTF8.GetString(BrotliText.Decompress(part.Data)));

        // Without "data" there is nothing to pack, and the caller gets a Lua error instead of a
        // callback with false.
        Assert.Equal("HttpPost: the field \"data\" is required when \"decompress\" is given",
            f.Error($"GameUtil.HttpPost, {L(server.BaseUrl + "/post")}, {{ decompress = '1' }}, function() end"));

        // A part whose bytes are a PNG picture goes as KEY.png, image/png; others as KEY.dat.
        VeskHttpRequest http = VeskHttpRequest.Instance;
        bool done = false;
        // POST only builds the routine; StartRoutine makes it run with the frames. The three parts
        // cover signature plus content, the bare eight-byte signature, and unrelated bytes.
        http.StartRoutine(http.POST(server.BaseUrl + "/post", [new("k", "v")], [new("shot", Png), new("short", Png[..8]), new("blob", [1, 2])], null, _ => done = true));
        StepUntil(f, () => done, "the picture post");
        var pictures = forms.Last().Files;
        Assert.Equal(("shot.png", "image/png"), (pictures["shot"].File, pictures["shot"].Type));
        // The signature alone isn't enough to count as a picture; at least one byte has to follow
        // it.
        Assert.Equal(("short.dat", "application/octet-stream"), (pictures["short"].File, pictures["short"].Type));
        Assert.Equal(("blob.dat", "application/octet-stream"), (pictures["blob"].File, pictures["blob"].Type));
        Assert.Equal(Png, pictures["shot"].Data);
        await Task.CompletedTask;
    }

    /// <summary>
    /// Bad entries are left out without failing the upload. The table under "bad" and the numeric
    /// key 3 each cost one logged error, and the file that doesn't exist is dropped, so only "who"
    /// and "save" reach the server.
    /// </summary>
    [Fact]
    public void An_upload_skips_missing_files_and_field_entries_that_are_not_text_are_logged()
    {
        using var f = new GameUtilFixture();
        using var server = new LoopbackHttpServer();
        var names = new List<string>();
        server.Handle("/up", async c =>
        {
            IFormCollection form = await c.Request.ReadFormAsync();
            lock (names) names.AddRange(form.Files.Select(x => x.Name + "=" + x.Length).Concat(form.Keys));
            await c.Response.WriteAsync("stored");
        });
        Directory.CreateDirectory(f.UserDir);
        string present = Path.Combine(f.UserDir, "save.dat");
        File.WriteAllBytes(present, [1, 2, 3, 4]);
        f.Run($@"GameUtil.HttpPostUpload({L(server.BaseUrl + "/up")}, {{ who = 'me', bad = {{}}, [3] = 'x' }},
                {{ save = {L(present)}, gone = {L(Path.Combine(f.UserDir, "missing.dat"))} }}, function(ok, text) r = tostring(ok) .. text end)");
        StepUntil(f, () => f.Eval("r") != null, "the upload");
        Assert.Equal("truestored", f.Eval("r"));
        // Sorted because the order in which Lua walks a table, and so the order of the parts, is
        // not defined.
        Assert.Equal(["save=4", "who"], names.Order().ToArray());
        Assert.Equal(2, f.Log.Texts(LogLevel.Error).Count(t => t == "SendHttpRequest fields key and value must be string!"));
    }

    /// <summary>
    /// Covers two ways an answer can break off after its headers: the server goes silent, or it
    /// drops the connection short of the promised length.
    /// </summary>
    [Fact]
    public void A_server_that_stops_sending_fails_after_the_time_out_and_a_cut_download_leaves_no_file()
    {
        using var f = new GameUtilFixture();
        using var server = new LoopbackHttpServer();
        var release = new TaskCompletionSource();
        server.Handle("/stall", async c =>
        {
            await c.Response.WriteAsync("partial");
            // Flushing sends the headers and the first bytes, so the time-out has to act on a body
            // that has already begun, not just on a missing answer.
            await c.Response.Body.FlushAsync();
            await release.Task;
        });
        server.Handle("/cut", async c =>
        {
            // Promises 1000 bytes but sends 100 before aborting, so the client can tell that the
            // body is incomplete.
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(new byte[100]);
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
        int saved = OrinGlobal.HttpTimeoutSeconds;
        OrinGlobal.HttpTimeoutSeconds = 1;
        try
        {
            f.Run($"GameUtil.HttpGet({L(server.BaseUrl + "/stall")}, function(ok, text) s = tostring(ok) end)");
            StepUntil(f, () => f.Eval("s") != null, "the time-out");
            Assert.Equal("false", f.Eval("s"));
        }
        finally
        {
            OrinGlobal.HttpTimeoutSeconds = saved;
            // Lets the stalled handler finish even if an assertion failed; otherwise it would wait
            // for ever.
            release.SetResult();
        }

        string target = Path.Combine(f.UserDir, "cut.bin");
        Directory.CreateDirectory(f.UserDir);
        using WebRequest request = WebRequest.Get(server.BaseUrl + "/cut");
        request.downloadPath = target;
        request.Send();
        StepUntil(f, () => request.isDone, "the cut download");
        Assert.True(request.result == WebRequestResult.ConnectionError, request.result + ": " + request.error);
        Assert.False(File.Exists(target));
        // Stricter than the check before it: a partly written temporary file would also fail here.
        Assert.Empty(Directory.GetFiles(f.UserDir));
    }

    [Fact]
    public void Sig_sorts_the_keys_linguistically_and_appends_the_secret_and_the_get_url_ends_with_the_signature()
    {
        // With no fields, only the secret is hashed.
        Assert.Equal(GameLuaInterface.MD5("s3cret"), GameLuaInterface.Sig(new Dictionary<string, string>(), "s3cret"));
        // Linguistic order puts "a" before "B" (an ordinal order would not).
        Assert.Equal(GameLuaInterface.MD5("a=1B=2c=3K"), GameLuaInterface.Sig(new Dictionary<string, string> { ["c"] = "3", ["B"] = "2", ["a"] = "1" }, "K"));

        string saved = OrinGlobal.HttpSignSecret;
        OrinGlobal.HttpSignSecret = "0123456789abcdef0123456789abcdef";
        try
        {
            // An ordered dictionary, because the URL keeps the order given (uid, act) while the
            // signature is taken over the sorted one (act, uid). Ordering the fields the same way
            // in both places would break one of the two checks below.
            var fields = new OrderedDictionary<string, string> { ["uid"] = "7", ["act"] = "login" };
            string url = GameLuaInterface.CreateHttpGetUrl("http://h/", "user/get", fields);
            string sig = GameLuaInterface.MD5("act=loginuid=7" + OrinGlobal.HttpSignSecret);
            Assert.Equal("http://h/user/get?uid=7&act=login&sig=" + sig + "&", url);
        }
        finally
        {
            OrinGlobal.HttpSignSecret = saved;
        }
    }

    /// <summary>
    /// Compares the whole set of functions in the table, so adding, renaming or removing one fails
    /// here until this list is changed too. Entries that are not functions are ignored.
    /// </summary>
    [Fact]
    public void GameUtil_holds_exactly_the_ninety_names_of_the_library()
    {
        using var f = new GameUtilFixture();
        string[] names =
        [
            "StringToBase64", "Base64ToString", "GetXOR", "GetMD5", "EscapeURL", "NewGUID",
            "LuaGetDeviceUniqueIdentifier", "GetAppVersionInfo", "GetCurrentChannel", "Get_USE_SERVER_TIME", "SetDebug", "GetIsDebug",
            "SetIsiPhoneX", "IsRunningInEditor", "GetTickCount", "ConvertTimestampToPastDays", "Vector2AngleAxis", "Vector2SignedAngle",
            "Vector2Distance", "Vector3Angle", "Distance", "DistanceH", "Lerp", "GC",
            "GetHostTotalMemory", "SetTimeScale", "BeginSamp", "EndSamp", "ReleaseGame", "DetachObjectFromLuaUserdata",
            "Equals", "IsSameSceneObject", "SetSpriteColor", "WorldToViewportPoint", "WorldToScreenPoint", "WorldToCamera",
            "CameraToWorld", "RaycastByTouch", "RaycastByScreen", "RaycastAllByScreen", "RaycastIgnoreLayerByScreen", "RaycastByViewport",
            "RaycastByDirection", "SetCameraRayLength", "GetMainCameraMoveDirection", "GetMainCameraMovePosition", "GetAnimationNameList", "GetAnimationState",
            "AnimationStopAtEnd", "SetSkeletonShader", "Capture", "GetUserFilesDirectory", "IsExistDirectory", "CreateDirectory",
            "DeleteDirectoryOrFile", "IsExistFile", "GetFileBytes", "GetFileTxt", "GetAllFileAndDirectory", "WriteStringToFile",
            "WriteStringAsync", "CompressString", "DecompressString", "SetPrefsString", "GetPrefsString", "AsyncLoad",
            "LuaForceUnloadResource", "ABS", "GetLoadResourcesMode", "GetIsRealtimeResources", "GetAppUpdateInfo", "GetLocalResourceVersionString",
            "GetNewestResourceVersionString", "GetMultiLanguageState", "GetDefaultLanguage", "RequestHttpTxt", "RequestHttpTexture", "HttpPostUpload",
            "HttpPostDownload", "HttpGet", "HttpPost", "CrashReportSetUserId", "CrashReportException", "GetAnalyticsAppIdAndChannel",
            "GetAnalyticsCurrencyType", "LuaAdManagerAgent", "LuaAdManagerInit", "AddGlobalTimer", "AddGlobalLateTimer", "RemoveGlobalTimer",
        ];
        f.Run("names = {} for k, v in pairs(GameUtil) do if type(v) == 'function' then names[#names + 1] = k end end table.sort(names)");
        // Both sides are sorted, ordinally here to agree with table.sort on these ASCII names, so
        // the order of the list above doesn't matter.
        Assert.Equal(names.Order(StringComparer.Ordinal), f.Eval("table.concat(names, ',')")!.Split(','));
        Assert.Equal("", f.Eval("GameUtil.GetLocalResourceVersionString()"));
        Assert.Equal("", f.Eval("GameUtil.GetAppUpdateInfo()"));
        Assert.Equal(OrinGlobal.AnalyticsAppId + "|" + OrinGlobal.AnalyticsAppChannel, f.Eval("table.concat({ GameUtil.GetAnalyticsAppIdAndChannel() }, '|')"));
        // The callback raises an error if it is run, so "ok" also shows that the call itself
        // doesn't invoke it.
        Assert.Equal("ok", f.Error("GameUtil.LuaAdManagerAgent, 3, 'banner', function() error('never called') end"));
    }

    [Fact]
    public void The_newest_resource_version_comes_from_the_server_list_with_a_new_url_each_time_and_empty_on_failure()
    {
        using var f = new GameUtilFixture();
        using var server = new LoopbackHttpServer();
        string saved = OrinGlobal.m_baseDownloadResourceURL;
        OrinGlobal.m_baseDownloadResourceURL = server.BaseUrl + "/";
        try
        {
            // The leading byte order mark must be dropped, or the first key would not match
            // "Linux". The value is then 0a1b2c without the spaces around it, and the ab_lua line
            // is ignored.
            server.Text("/version1.0/Linux/version.txt", "\uFEFFLinux = 0a1b2c\nab_lua = 99\n");
            f.Run("got = {} for i = 1, 2 do GameUtil.GetNewestResourceVersionString(function(v) got[#got + 1] = v end) end");
            StepUntil(f, () => f.Eval("#got") == "2", "both versions");
            Assert.Equal("0a1b2c|0a1b2c", f.Eval("table.concat(got, '|')"));
            string[] queries = [.. server.Requests.Select(r => r.Query)];
            Assert.Equal(2, queries.Length);
            // A number from 100000 to 999999, never with a leading zero. Two entries also show
            // that, unlike downloads, calls made together are not merged into one request.
            Assert.All(queries, q => Assert.Matches("^\\?t=[1-9][0-9]{5}$", q));

            // Replaces the earlier answer for this path. The body of the 503 must not be parsed or
            // passed on; the callback still runs, with an empty string.
            server.Text("/version1.0/Linux/version.txt", "gone", 503);
            f.Run("got = {} GameUtil.GetNewestResourceVersionString(function(v) got[1] = '[' .. v .. ']' end)");
            StepUntil(f, () => f.Eval("got[1]") != null, "the failure");
            Assert.Equal("[]", f.Eval("got[1]"));
        }
        finally
        {
            OrinGlobal.m_baseDownloadResourceURL = saved;
        }
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public void Compressed_answers_are_decoded(string encoding)
    {
        using var f = new GameUtilFixture();
        using var server = new LoopbackHttpServer();
        string text = string.Concat(Enumerable.Repeat("压缩的回答 compressed answer ", 200));
        server.Handle("/z", async c =>
        {
            // Runs inside the handler, so a failure shows up as an error answer, and the
            // comparison at the end of the test fails.
            Assert.Contains(encoding, c.Request.Headers.AcceptEncoding.ToString(), StringComparison.Ordinal);
            using var packed = new MemoryStream();
            // The compressor must be closed before the length is taken, since closing writes its
            // last bytes. leaveOpen keeps the memory stream usable afterwards.
            using (Stream z = encoding == "gzip"
                ? new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)
                : new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(Encoding.UTF8.GetBytes(text));
            }
            c.Response.Headers.ContentEncoding = encoding;
            // This is the compressed size, so the client must not hold it against the length of
            // the decoded text.
            c.Response.ContentLength = packed.Length;
            await c.Response.Body.WriteAsync(packed.ToArray());
        });
        f.Run($"GameUtil.HttpGet({L(server.BaseUrl + "/z")}, function(ok, t) got = tostring(ok) .. ':' .. t end)");
        StepUntil(f, () => f.Eval("got") != null, "the answer");
        Assert.Equal("true:" + text, f.Eval("got"));
    }
}
