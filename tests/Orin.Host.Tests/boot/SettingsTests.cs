/*
 * Checks the addresses and folders that OrinGlobal derives from version, platform and data paths,
 * and how a settings file is read into its static members. GameSettings.Load reads the file from a
 * folder and Apply writes its values to the globals. Those outlive a test, so the fields of this
 * class save them before the test body runs and Dispose puts them back. Anything else a test
 * changes it has to restore itself.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly ScriptFixture m_f = new(setupMemberAccess: false);
    /// <summary>
    /// Field initialisers run for each new test instance, so this and the fields below hold the
    /// values from before the test.
    /// </summary>
    private readonly string m_version = OrinGlobal.Version;
    private readonly string m_url = OrinGlobal.m_baseDownloadResourceURL;
    private readonly ChannelType m_channel = OrinGlobal.mChannelType;
    private readonly string m_analyticsChannel = OrinGlobal.AnalyticsAppChannel;

    public void Dispose()
    {
        OrinGlobal.Version = m_version;
        OrinGlobal.m_baseDownloadResourceURL = m_url;
        OrinGlobal.mChannelType = m_channel;
        OrinGlobal.AnalyticsAppChannel = m_analyticsChannel;
        // The key has no saved copy, so its default numbers are set again; the test of the default
        // key expects the same four.
        ANativeRuntime.SetAssetBundleSecret(7391, 2846, 5102, 9637);
        m_f.Dispose();
    }

    /// <summary>
    /// Platform and folders are handed over when the engine starts, so changing them takes a reset
    /// and a new start. The user folder is placed inside the data folder.
    /// </summary>
    private static void Restart(string dataPath, RuntimePlatform platform)
    {
        Engine.Engine.Reset();
        Engine.Engine.Start(new EngineOptions { DataPath = dataPath, UserDataPath = dataPath + "/user", Platform = platform });
    }

    [Fact]
    public void Derived_urls_and_paths()
    {
        Restart("/games/t/app/Data", RuntimePlatform.Android);
        OrinGlobal.m_baseDownloadResourceURL = "https://res.example.test/tessel/";
        OrinGlobal.Version = "1.0";
        Assert.Equal("https://res.example.test/tessel/version1.0/Android/", OrinGlobal.BaseDownloadResourceURL());
        // The paths are joined as text and keep their ".." parts, so the comparison is with the
        // exact string. The argument leaves no trace in the result.
        Assert.Equal("/games/t/app/Data/../../Lua/", OrinGlobal.LuaPath("ignored"));
        Assert.Equal("/games/t/app/Data/../../DataCfg/__csv/", OrinGlobal.DataConfigPath(""));
        Assert.Equal("/games/t/app/Data/../AssetBundles/Android/", OrinGlobal.AssetBundlesOutputPath());
        Assert.Equal("/games/t/app/Data/../Upload/version1.0/Android/", OrinGlobal.AssetBundlesUploadPath());
        Assert.Equal("/games/t/app/Data/StreamingAssets/Android/", OrinGlobal.AssetBundlesLocalPath());
        Assert.Equal("/games/t/app/Data/user/abdoc/version1.0/Android/", OrinGlobal.AssetBundlesDownloadPath());
        Assert.Equal("/games/t/app/Data/user/userdoc/", OrinGlobal.UserFilesDownloadPath());

        // With a cache folder of its own, downloads go there; user files stay with the user's data.
        Engine.Engine.Reset();
        Engine.Engine.Start(new EngineOptions { DataPath = "/games/t/app/Data", UserDataPath = "/home/u/data", CachePath = "/home/u/cache", Platform = RuntimePlatform.Android });
        Assert.Equal("/home/u/cache/abdoc/version1.0/Android/", OrinGlobal.AssetBundlesDownloadPath());
        Assert.Equal("/home/u/data/userdoc/", OrinGlobal.UserFilesDownloadPath());
    }

    [Fact]
    public void Random_url_always_appends_a_six_digit_query()
    {
        // The number is random, so one call would prove little. The pattern allows 100000 to
        // 999999, and "?t=" is added even when the address already has a query.
        for (int i = 0; i < 200; i++)
        {
            string url = OrinGlobal.CreateRandomUrl("http://h/v.txt?a=1");
            Assert.Matches(@"^http://h/v\.txt\?a=1\?t=[1-9]\d{5}$", url);
        }
    }

    /// <summary>
    /// The editor platforms have no name of their own and give null, which callers have to expect.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "Linux")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.OSXPlayer, "OSX")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.WebGLPlayer, "WebGL")]
    [InlineData(RuntimePlatform.LinuxEditor, null)]
    [InlineData(RuntimePlatform.WindowsEditor, null)]
    [InlineData(RuntimePlatform.OSXEditor, null)]
    public void Platform_names(RuntimePlatform platform, string? name) =>
        Assert.Equal(name, Utility.GetPlatformForAssetBundles(platform));

    [Fact]
    public void Settings_file_sets_globals_platform_and_bundle_key()
    {
        File.WriteAllText(Path.Combine(m_f.Root, GameSettings.FileName), """
            {
              // comments are allowed
              "OrinGlobal": { "Version": "2.5", "mChannelType": "Testing", "IsDebug": false, "Build": 7 },
              "platform": "Android",
              "layers": { "8": "Plane" },
              "assetBundleSecret": [1234, 5678, 9012, 3456]
            }
            """);
        // Dispose does not restore these two, so they are saved here and put back in the finally
        // block, even when an assertion fails.
        bool debug = OrinGlobal.IsDebug;
        int build = OrinGlobal.Build;
        try
        {
            GameSettings settings = GameSettings.Load(m_f.Root);
            settings.Apply();
            Assert.Equal("2.5", OrinGlobal.Version);
            Assert.Equal(ChannelType.Testing, OrinGlobal.mChannelType);
            // The file does not name this setting: it follows from mChannelType, which is why
            // Dispose restores both.
            Assert.Equal("Testing", OrinGlobal.AnalyticsAppChannel);
            Assert.False(OrinGlobal.IsDebug);
            Assert.Equal(7, OrinGlobal.Build);
            Assert.Equal(RuntimePlatform.Android, settings.Platform);
            // Layer numbers are text keys in the JSON and integers in LayerNames.
            Assert.Equal("Plane", settings.LayerNames[8]);
            // The four numbers are written one after the other, in the order of the file, with
            // nothing between them.
            Assert.Equal("1234567890123456", OrinGlobal.AssetBundlesSecret());
        }
        finally
        {
            OrinGlobal.IsDebug = debug;
            OrinGlobal.Build = build;
        }
    }

    /// <summary>
    /// The cases cover an unknown name, a value of the wrong type, a layer above 31, a key of three
    /// numbers and JSON that breaks off. IMPORT_NAME is refused in the same words as a name that
    /// does not exist.
    /// </summary>
    [Theory]
    [InlineData("""{ "OrinGlobal": { "NoSuchSetting": 1 } }""", "no setting \"NoSuchSetting\"")]
    [InlineData("""{ "OrinGlobal": { "Build": "seven" } }""", "\"OrinGlobal.Build\" must be a whole number")]
    [InlineData("""{ "OrinGlobal": { "IMPORT_NAME": "x" } }""", "no setting \"IMPORT_NAME\"")]
    [InlineData("""{ "platform": "Amiga" }""", "unknown platform \"Amiga\"")]
    [InlineData("""{ "layers": { "40": "Deep" } }""", "must be a layer number 0 to 31")]
    [InlineData("""{ "assetBundleSecret": [1, 2, 3] }""", "four non-negative integers")]
    [InlineData("""{ "OrinGlobal": """, "not valid JSON")]
    public void Bad_settings_are_refused_with_the_reason(string json, string reason)
    {
        File.WriteAllText(Path.Combine(m_f.Root, GameSettings.FileName), json);
        // Load and Apply share one lambda, so the test accepts the refusal from either step.
        var e = Assert.Throws<InvalidDataException>(() => GameSettings.Load(m_f.Root).Apply());
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Default_bundle_key_has_sixteen_digits()
    {
        // Holds only while the key has its default value, so it relies on Dispose setting that
        // again after a test that changed it.
        Assert.Equal("7391284651029637", OrinGlobal.AssetBundlesSecret());
    }
}
