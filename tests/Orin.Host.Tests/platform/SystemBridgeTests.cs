/*
 * Tests the bridge through which scripts send JSON commands and receive JSON text in one
 * registered callback. HandleCmdProcess answers local commands at once, within the call, while
 * HostCallSystem hands the command to the platform layer, whose answer comes in the next frame.
 * The tests compare whole answer strings, since scripts see that exact text. The last test covers
 * the stored device id and its survival across a reload of the preferences.
 */
using System.Text.RegularExpressions;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class SystemBridgeTests
{
    /// <summary>
    /// Both accessors throw, so a layer that touches the clipboard without looking at Available
    /// first would fail the test instead of passing unnoticed.
    /// </summary>
    private sealed class NoClipboard : IClipboard
    {
        public bool Available => false;
        public string Unavailable => "unsupported: no clipboard here";
        public string GetText() => throw new InvalidOperationException();
        public void SetText(string text) => throw new InvalidOperationException();
    }

    [Fact]
    public void Local_answers_reach_the_callback_once_in_the_exact_format_and_unknown_commands_call_nothing()
    {
        using var f = new PlatformFixture();
        OrinGlobal.SimulatedLoginUserId = "42";
        // GetInstance is read as a property here, without parentheses, unlike the method of the
        // same name on the SMS and login components.
        f.Run("b = SystemBridge.GetInstance; b:RegCallBackFunc(rec)");
        f.Run("b:HandleCmdProcess('{\"cmd\":\"NativeCommand.GetIsiPhoneX\"}')");
        Assert.Equal(["{\"cmd\":\"NativeCommand.GetIsiPhoneX\", \"status\":\"1\", \"iPhoneX\":\"0\"}"], f.Got());
        // The extra member x must not disturb the command, and userId comes from the simulated
        // login setting made above.
        f.Run("b:HandleCmdProcess('{\"cmd\":\"NativeCommand.GoogleLogin\", \"x\":1}')");
        Assert.Equal(["{\"cmd\":\"NativeCommand.GoogleLogin\", \"status\":\"1\", \"userId\":\"42\"}"], f.Got());
        f.Run("b:HandleCmdProcess('{\"cmd\":\"NativeCommand.DeviceInfo\"}')");
        Assert.Matches("^\\{\"cmd\":\"NativeCommand.DeviceInfo\", \"status\":\"1\", \"deviceModel\":\".+\"\\}$", Assert.Single(f.Got()));

        f.Run("b:HandleCmdProcess('{\"cmd\":\"NativeCommand.Nothing\"}')");
        // Two frames are stepped so that a late answer would be caught as well as an immediate
        // one.
        f.Step(2);
        Assert.Empty(f.Got());

        // These are text that is not JSON, JSON that is not an object, and an object whose cmd is
        // not a string. Each must raise an error that names the missing member.
        foreach (string bad in new[] { "'not json'", "'[1,2]'", "'{\"cmd\":3}'" })
        {
            Assert.Contains("\"cmd\" member", f.Eval($"try(function() b:HandleCmdProcess({bad}) end)"));
        }
        // The colon call passes the bridge as argument 1, so the command text is counted as
        // argument 2.
        Assert.StartsWith("bad argument #2 to 'HandleCmdProcess' (string expected, got nil)", f.Eval("try(function() b:HandleCmdProcess(nil) end)"));
        f.Run("local again = SystemBridge.GetInstance");
        // Reading GetInstance again has to return the same component, not add a second one to the
        // scene.
        Assert.Single(SceneObject.FindObjectsOfType<SystemBridge>());
        Assert.NotNull(SceneObject.Find("SystemBridge"));
    }

    [Fact]
    public void A_new_callback_replaces_the_old_and_a_non_function_clears_it()
    {
        using var f = new PlatformFixture();
        const string Cmd = "SystemBridge.GetInstance:HandleCmdProcess('{\"cmd\":\"NativeCommand.GetIsiPhoneX\"}')";
        f.Run("SystemBridge.GetInstance:RegCallBackFunc(function(m) rec('first') end)");
        f.Run("SystemBridge.GetInstance:RegCallBackFunc(function(m) rec('second') end)");
        f.Run(Cmd);
        Assert.Equal(["second"], f.Got());
        // A value that is not a function is accepted without an error and leaves no callback, as
        // the null checked below shows.
        f.Run("SystemBridge.GetInstance:RegCallBackFunc(17)");
        f.Run(Cmd);
        Assert.Empty(f.Got());
        Assert.Null(SystemBridge.GetInstance.receiveMsgFromSysCallBack);
        Assert.Contains("nullobj call", f.Eval("try(function() mtSystemBridge.HandleCmdProcess(Color(1, 0, 0), '{}') end)"));
        Assert.Equal("false", f.Eval("tostring(SystemBridge.GetInstance.isnil)"));
    }

    [Fact]
    public void The_desktop_layer_answers_in_the_next_frame_by_message_to_the_bridge_object()
    {
        using var f = new PlatformFixture();
        // The layer is replaced before the first HostCallSystem, so all six commands go to the one
        // without a clipboard.
        PlatformServices.SystemLayer = new DesktopSystemLayer(new NoClipboard());
        f.Run("b = SystemBridge.GetInstance; b:RegCallBackFunc(rec)");
        f.Run(@"b:HostCallSystem('{""cmd"":""NativeCommand.GetIsiPhoneX""}')
                b:HostCallSystem('{""cmd"":""NativeCommand.SystemInfo""}')
                b:HostCallSystem('{""cmd"":""NativeCommand.OpenURL"", ""url"":""https://example.org/a?b=1""}')
                b:HostCallSystem('{""cmd"":""NativeCommand.OpenURL"", ""url"":""file:///etc/passwd""}')
                b:HostCallSystem('{""cmd"":""NativeCommand.GetClipboard""}')
                b:HostCallSystem('{""cmd"":""NativeCommand.Teleport""}')");
        // Nothing may arrive during the calls; one step then delivers all six answers in the order
        // of the commands.
        Assert.Empty(f.Got());
        f.Step();
        string[] got = f.Got();
        Assert.Equal(6, got.Length);
        Assert.Equal("{\"cmd\":\"NativeCommand.GetIsiPhoneX\", \"status\":\"1\", \"iPhoneX\":\"0\"}", got[0]);
        Assert.StartsWith("{\"cmd\":\"NativeCommand.SystemInfo\", \"status\":\"1\", \"systemInfo\":\"", got[1]);
        Assert.Equal("{\"cmd\":\"NativeCommand.OpenURL\", \"status\":\"1\", \"url\":\"https://example.org/a?b=1\"}", got[2]);
        // A file URL is refused with status 0, while the https one before it succeeds.
        Assert.StartsWith("{\"cmd\":\"NativeCommand.OpenURL\", \"status\":\"0\", \"error\":", got[3]);
        Assert.Equal("{\"cmd\":\"NativeCommand.GetClipboard\", \"status\":\"0\", \"error\":\"unsupported: no clipboard here\"}", got[4]);
        Assert.Equal("{\"cmd\":\"NativeCommand.Teleport\", \"status\":\"0\", \"error\":\"unsupported command on this desktop\"}", got[5]);
        // The backend's own list shows that the refused URL was not opened, which the answer text
        // alone would not prove.
        Assert.Equal(["https://example.org/a?b=1"], ((HeadlessBackend)Engine.Engine.backend).OpenedUrls);

        // a failing platform call is logged with its full text and never reaches the script
        f.Log.Clear();
        Assert.Equal("ok", f.Eval("try(function() b:HostCallSystem('garbage') end)"));
        // The script sees a plain "ok", so the log is the only place to find the cause; it must
        // hold the exception type and a stack frame.
        Assert.Contains(f.Log.Texts(LogLevel.Error), t => t.Contains("ArgumentException") && t.Contains("at Orin.Host"));
    }

    [Fact]
    public void RequestUUID_is_kept_across_restarts_and_a_stored_zero_counts_as_absent()
    {
        using var f = new PlatformFixture();
        string first = SystemBridge.RequestUUID();
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), first);
        Assert.Equal(first, SystemBridge.RequestUUID());
        // Unload drops the values held in memory, so the next request has to read the id back from
        // storage.
        StoredPrefs.Unload();
        Assert.Equal(first, SystemBridge.RequestUUID());

        // With "0" stored, the next request must create a new id and save it, which the reload
        // below confirms.
        StoredPrefs.SetString(SystemBridge.UuidKey, "0");
        string replaced = SystemBridge.RequestUUID();
        Assert.NotEqual("0", replaced);
        Assert.NotEqual(first, replaced);
        StoredPrefs.Unload();
        Assert.Equal(replaced, StoredPrefs.GetString(SystemBridge.UuidKey));
    }
}
