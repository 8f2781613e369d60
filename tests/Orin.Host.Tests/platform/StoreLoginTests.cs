/*
 * Tests store sign-in from Lua: when the player is asked, when a saved token is used instead, and
 * what a decline looks like. A counting prompt stands between the service and the test account, so
 * the tests can prove that no second question was put. A restart is imitated by destroying the
 * component and installing a new LocalStoreLogin, which leaves only what was saved to disk.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class StoreLoginTests
{
    /// <summary>
    /// Passes each question on to the test account prompt and counts it, so a test can tell a
    /// reused token from a new sign-in.
    /// </summary>
    private sealed class CountingPrompt : ILoginPrompt
    {
        private readonly TestAccountPrompt m_inner = new();
        public int Asked;

        public Task<LoginAccount?> AskAsync()
        {
            Asked++;
            return m_inner.AskAsync();
        }
    }

    [Fact]
    public void Login_signs_in_once_returns_the_profile_and_later_logins_reuse_the_token_also_after_logout()
    {
        using var f = new PlatformFixture();
        var prompt = new CountingPrompt();
        PlatformServices.LoginPrompt = prompt;
        OrinGlobal.StoreLogin_TestAccount = "Ada";
        f.Run("s = StoreLoginInterface.GetInstance() s:Init()");
        f.Step();
        f.Run("s:Login(rec)");
        // The callback must not run inside the Login call itself; the answer needs frames to
        // arrive.
        Assert.Empty(f.Got());
        f.Step(2);
        string profile = Assert.Single(f.Got());
        Assert.Matches("^\\{\"playerId\":\"t[0-9a-f]{16}\",\"displayName\":\"Ada\"\\}$", profile);
        Assert.Equal(1, prompt.Asked);
        string token = StoreLoginInterface.GetInstance().accessToken;
        Assert.Contains("accessToken", token);

        f.Run("s:Login(function(p) rec('again', p) end)");
        f.Step(2);
        Assert.Equal(["again " + profile], f.Got());
        f.Run("s:Logout()");
        f.Run("s:Login(rec)");
        f.Step(2);
        Assert.Equal([profile], f.Got());
        // Three logins, one of them after a logout, have put only one question to the player.
        Assert.Equal(1, prompt.Asked);
        Assert.Equal(token, StoreLoginInterface.GetInstance().accessToken);

        string sessions = string.Join("\n", f.FileLines(LocalStoreLogin.SessionsFileName));
        Assert.Contains("\"signIn\"", sessions);
        Assert.Contains("\"signOut\"", sessions);
        // The access token is itself JSON text, so the bare secret is taken out of it before
        // searching the sessions file and the log for a leak.
        string secret = (string)System.Text.Json.Nodes.JsonNode.Parse(token)!["accessToken"]!;
        Assert.DoesNotContain(secret, sessions + f.AllLog);
        Assert.Contains("nullobj call", f.Eval("try(function() mtStoreLoginInterface.Login(Color(1, 0, 0), rec) end)"));
    }

    [Fact]
    public void An_earlier_login_is_picked_up_in_the_first_frame_and_a_declined_sign_in_ends_silently()
    {
        using var f = new PlatformFixture();
        var prompt = new CountingPrompt();
        PlatformServices.LoginPrompt = prompt;
        f.Run("StoreLoginInterface.GetInstance():Login(rec)");
        f.Step(3);
        Assert.Single(f.Got());

        // a new run: new component and service, the saved token signs in without asking
        SceneObject.DestroyImmediate(StoreLoginInterface.GetInstance().sceneObject);
        PlatformServices.StoreLogin = new LocalStoreLogin();
        f.Run("StoreLoginInterface.GetInstance()");
        // These frames let the new component pick up the saved login before the script asks for
        // one.
        f.Step(2);
        f.Run("StoreLoginInterface.GetInstance():Login(rec)");
        f.Step(2);
        Assert.Single(f.Got());
        Assert.Equal(1, prompt.Asked);

        // signed out, nobody to sign in: no callback and no log line
        f.Run("StoreLoginInterface.GetInstance():Logout()");
        SceneObject.DestroyImmediate(StoreLoginInterface.GetInstance().sceneObject);
        PlatformServices.StoreLogin = new LocalStoreLogin();
        OrinGlobal.StoreLogin_TestAccount = "";
        f.Run("StoreLoginInterface.GetInstance()");
        f.Step(2);
        f.Log.Clear();
        f.Run("StoreLoginInterface.GetInstance():Login(rec)");
        f.Step(3);
        Assert.Empty(f.Got());
        Assert.Empty(f.Log.Lines);
        // The count went from 1 to 2, so the logout did make the new service ask again. The
        // silence checked above is therefore the result of a declined question, not of a skipped
        // one.
        Assert.Equal(2, prompt.Asked);
    }
}
