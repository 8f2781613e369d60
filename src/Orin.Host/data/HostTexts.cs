namespace Orin.Host;

/// <summary>The host's own texts shown to players, as the keys of the language files. Show them through
/// <see cref="OrinLocalization.Text"/>; every built-in language file translates each of them.</summary>
public static class HostTexts
{
    public const string CheckNetwork = "请检查网络";
    public const string Retry = "重试";
    public const string Close = "关闭";
    public const string GoTo = "前往";
    public const string DownloadFailed = "资源下载失败";
    public const string Ok = "确定";
    public const string Cancel = "取消";
    public const string Maintenance = "服务器维护中";
    public const string NewVersion = "发现新版本";
    public const string CheckingResources = "正在检查资源";
    /// <summary>Takes the share done as its one argument, for example "42.00%".</summary>
    public const string Downloading = "正在下载资源 {0}";
    public const string Loading = "正在加载";
    public const string StoreSignIn = "登录商店";
    public const string StoreSignInHint = "回车：登录    Esc：取消";

    public static readonly string[] All =
    [
        CheckNetwork, Retry, Close, GoTo, DownloadFailed, Ok, Cancel, Maintenance, NewVersion, CheckingResources,
        Downloading, Loading, StoreSignIn, StoreSignInHint,
    ];
}
