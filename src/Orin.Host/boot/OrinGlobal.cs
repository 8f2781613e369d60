using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The build settings of the game and every directory and URL derived from them. The fields
/// start from the game's settings file (<see cref="GameSettings"/>); service ids and keys live
/// only there, never in code.
/// </summary>
public static class OrinGlobal
{
    public const string IMPORT_NAME = "Halcyon";

    public static bool IsDebug = true;
    public static bool MultiLanguage = true;
    public static string DefaultLanguage = "English";
    public static bool USE_SERVER_TIME = true;
    public static bool iPhoneX;
    public static int BangsHigh;
    public static ChannelType mChannelType = ChannelType.GameStore;
    public static string ProductName = "Tessel";
    public static string BundleIdentifier = "";
    public static string Version = "1.0";
    public static int Build = 1;
    public static int VersionCode = 1;
    public static string m_baseDownloadResourceURL = "";
    public static string StoreLogin_ClientID = "";
    public static string StoreLogin_TestAccount = "tester";
    public static string SimulatedLoginUserId = "508563";
    public static string APP_ID = "";
    public static string APP_KEY = "";
    public static string ApplestoreID = "";
    public static string FacebookAppID = "";
    public static string AttributionKey = "";
    public static bool IsEnabledCrashReport = true;
    public static string CrashReportAppId = "";
    public static bool IsEnabledAnalytics = true;
    public static string AnalyticsAppId = "";
    public static string AnalyticsAppChannel = mChannelType.ToString();
    public static string AnalyticsCurrencyType = "CNY";
    public static string AdAppKey = "";
    public static string AdNetworkAppID = "";
    public static string AdObjectName = "";
    public static string UpdateFileName = "update.json";
    public static string VersionFileName = "version.txt";
    // HTTP: seconds a request waits for the connection and for each piece of the answer; the secret
    // of signed GET requests; the resource server's signing key (base64 SubjectPublicKeyInfo, ECDSA
    // P-256) that version lists must be signed with when set; plain HTTP to a resource server that is
    // not on loopback only when allowed.
    public static int HttpTimeoutSeconds = 30;
    public static string HttpSignSecret = "";
    public static string UpdatePublicKey = "";
    public static bool allowInsecureResourceServer;
    public static string m_assetBundlesOutputPath = "AssetBundles";
    public static string m_assetBundlesUploadPath = "Upload";
    public static string m_assetBundlesDownloadPath = "abdoc";
    public static string m_userFilesDownloadPath = "userdoc";
    public static string m_luaPath = "Lua";
    public static string m_luaAssetBundle = "ab_lua";
    public static string m_dataConfigPath = "DataCfg/__csv";
    public static string m_dataAssetBundle = "ab_data";

    // Bounds of one TCP connection against a peer that floods or never reads (docs/network-and-files.md).
    /// <summary>Payload bytes received on one connection and not yet delivered to the script; past it the connection is not read.</summary>
    public static int NetReceiveQueueBytes = 8 << 20;
    /// <summary>Messages received on one connection and not yet delivered to the script; past it the connection is not read.</summary>
    public static int NetReceiveQueueMessages = 16384;
    /// <summary>Framed bytes waiting to be written on one connection; a message past it closes the connection.</summary>
    public static int NetSendQueueBytes = 16 << 20;
    /// <summary>Time per frame the main thread spends delivering network events; the rest waits for the next frame.</summary>
    public static int NetDeliveryMillisecondsPerFrame = 8;
    /// <summary>Connects pending at once (all connections); a connect started past it fails at once.</summary>
    public static int NetPendingConnects = 256;

    private static string Platform => Utility.GetPlatformName() ?? "";

    private static string Slashes(string s) => s.Replace('\\', '/');

    public static string BaseDownloadResourceURL() =>
        Slashes(string.Format("{0}version{1}/{2}/", m_baseDownloadResourceURL, Version, Platform));

    public static string AssetBundlesOutputPath() =>
        Slashes(string.Format("{0}/../{1}/{2}/", Application.dataPath, m_assetBundlesOutputPath, Platform));

    public static string AssetBundlesUploadPath() =>
        Slashes(string.Format("{0}/../{1}/version{2}/{3}/", Application.dataPath, m_assetBundlesUploadPath, Version, Platform));

    public static string AssetBundlesLocalPath() =>
        Slashes(string.Format("{0}/{1}/", Application.streamingAssetsPath, Platform));

    // Downloads can be fetched again, so they live in the cache folder.
    public static string AssetBundlesDownloadPath() =>
        Slashes(string.Format("{0}/{1}/version{2}/{3}/", Application.cachePath, m_assetBundlesDownloadPath, Version, Platform));

    public static string UserFilesDownloadPath() =>
        Slashes(string.Format("{0}/{1}/", Application.persistentDataPath, m_userFilesDownloadPath));

    public static string LuaPath(string rd) =>
        Slashes(string.Format("{0}/../../{1}/", Application.dataPath, m_luaPath));

    public static string DataConfigPath(string rd) =>
        Slashes(string.Format("{0}/../../{1}/", Application.dataPath, m_dataConfigPath));

    public static string CreateRandomUrl(string url) =>
        string.Format("{0}?t={1}", url, Random.Shared.Next(100000, 1000000));

    /// <summary>The bundle key, built at every call from the native runtime's four integers.</summary>
    public static string AssetBundlesSecret() =>
        string.Format("{0}{1}{2}{3}",
            ANativeRuntime.exp_assetbundle_secret1(), ANativeRuntime.exp_assetbundle_secret2(),
            ANativeRuntime.exp_assetbundle_secret3(), ANativeRuntime.exp_assetbundle_secret4());
}
