using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The desktop's store-login service. A sign-in goes through the <see cref="ILoginPrompt"/> and
/// issues a random access token, kept for later runs in <see cref="TokenFileName"/> (owner-only)
/// until a logout; every sign-in, reuse and sign-out is a JSON line in <see cref="SessionsFileName"/>
/// and in the log, with the token masked.
/// </summary>
public sealed class LocalStoreLogin : IStoreLoginService
{
    public const string TokenFileName = "store_login_token.json";
    public const string SessionsFileName = "store_login_sessions.jsonl";

    private string m_clientId = "";
    private LoginAccount? m_account;
    private string m_token = "";

    private static string TokenPath => JsonLines.PathOf(TokenFileName);

    public void Init(string clientId) => m_clientId = clientId;

    public Task<string?> GetEarlierAccessTokenAsync()
    {
        if (!File.Exists(TokenPath)) return Task.FromResult<string?>(null);
        JsonObject saved = JsonNode.Parse(File.ReadAllText(TokenPath)) as JsonObject ?? throw new InvalidDataException(TokenPath + " is not a JSON object");
        m_account = new LoginAccount((string?)saved["playerId"] ?? throw new InvalidDataException("no playerId"), (string?)saved["displayName"] ?? "");
        m_token = (string?)saved["accessToken"] ?? throw new InvalidDataException("no accessToken");
        Session("resume");
        return Task.FromResult<string?>(saved.ToJsonString());
    }

    public async Task<string> LoginAsync()
    {
        LoginAccount account = await PlatformServices.LoginPrompt.AskAsync().ConfigureAwait(false)
            ?? throw new OperationCanceledException("the sign-in was declined");
        var token = new JsonObject
        {
            ["accessToken"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)),
            ["playerId"] = account.PlayerId,
            ["displayName"] = account.DisplayName,
        };
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Directory.CreateDirectory(Path.GetDirectoryName(TokenPath)!);
        using (var w = new StreamWriter(TokenPath, System.Text.Encoding.UTF8, options)) w.Write(token.ToJsonString());
        m_account = account;
        m_token = (string)token["accessToken"]!;
        Session("signIn");
        return token.ToJsonString();
    }

    public Task<string> GetProfileAsync()
    {
        LoginAccount account = m_account ?? throw new InvalidOperationException("no account is signed in");
        var profile = new JsonObject { ["playerId"] = account.PlayerId, ["displayName"] = account.DisplayName };
        return Task.FromResult(profile.ToJsonString(JsonLines.Options));
    }

    /// <summary>Ends the saved session: the next run asks again. A token already handed out still names its account.</summary>
    public void Logout()
    {
        if (File.Exists(TokenPath)) File.Delete(TokenPath);
        Session("signOut");
    }

    private void Session(string kind)
    {
        string line = JsonLines.Append(SessionsFileName, new JsonObject
        {
            ["kind"] = kind,
            ["playerId"] = m_account?.PlayerId,
            ["token"] = Secrets.Mask(m_token),
            ["clientId"] = Secrets.Mask(m_clientId),
        });
        Log.Info("store login: " + line);
    }
}
