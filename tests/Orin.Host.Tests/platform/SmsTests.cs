/*
 * Tests the SMS verification component from Lua, with the code taken from the recorded
 * notification instead of a phone. Requests made through GetSMSCode and CommitSMSCode are answered
 * after a frame step, so those tests run a chunk, step, then read the recorded calls. Other tests
 * call onComplete and onError directly to check how a result is routed to a callback or only
 * logged.
 */
using System.Text.RegularExpressions;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class SmsTests
{
    /// <summary>
    /// Takes the newest notification marked secret, so a code asked for later wins over an earlier
    /// one. Last throws when no secret notification was shown.
    /// </summary>
    private static string CodeOf(PlatformFixture f) =>
        Regex.Match(f.Notes.Shown.Last(n => n.Secret).Body, "is ([0-9]{6})$").Groups[1].Value;

    [Fact]
    public void A_script_asks_for_a_code_receives_it_by_notification_and_verifies_it()
    {
        using var f = new PlatformFixture();
        f.Run(@"sms = SMSInterface.GetInstance() sms:Init()
                sms:SetErrorCallback(function(r) rec('error', r) end)");
        f.Step();
        f.Run(@"sms:SubmitPolicyGrantResult(true)
                sms:GetSMSCode(0, '5551234', '86', 'tmpl', function(r) rec('sent', r) end)");
        f.Step();
        Assert.Equal(["sent {\"phone\":\"5551234\",\"zone\":\"86\",\"type\":\"0\"}"], f.Got());
        string code = CodeOf(f);
        Assert.Matches("^[0-9]{6}$", code);

        // The guess must differ from the real code even when that code is 000000, in which case
        // 000001 is used.
        string wrong = code == "000000" ? "000001" : "000000";
        f.Run($"sms:CommitSMSCode('5551234', '86', '{wrong}', function(r) rec('ok', r) end)");
        f.Step();
        Assert.Equal(["error {\"description\":\"wrong code; 4 tries left\"}"], f.Got());
        f.Run($"sms:CommitSMSCode('5551234', '86', '{code}', function(r) rec('ok', r) end)");
        f.Step();
        Assert.Equal(["ok {\"phone\":\"5551234\",\"zone\":\"86\"}"], f.Got());
        // used up
        f.Run($"sms:CommitSMSCode('5551234', '86', '{code}', function(r) rec('ok', r) end)");
        f.Step();
        Assert.StartsWith("error {\"description\":\"no valid code", Assert.Single(f.Got()));

        Assert.Contains("SMSInterface start", f.AllLog);
        // The code may appear in the notification only; a copy in the log would let a log reader
        // verify the phone.
        Assert.DoesNotContain(code, f.AllLog);
    }

    [Fact]
    public void Five_wrong_tries_void_the_code_and_bad_numbers_or_a_refused_policy_are_errors()
    {
        using var f = new PlatformFixture();
        f.Run("sms = SMSInterface.GetInstance() sms:SetErrorCallback(function(r) rec(r) end)");
        f.Step();
        // The zone is asked for as '+1' and committed below as '1', so both spellings must lead to
        // the same pending code.
        f.Run("sms:GetSMSCode(0, '5551234', '+1', 't', nil)");
        f.Step();
        string code = CodeOf(f);
        string wrong = code == "000000" ? "000001" : "000000";
        // All tries are queued before one step, and each wrong one reports an error. The fifth,
        // got[4], voids the code, so the right code sent after it gets the "no valid code" answer
        // in got[5].
        for (int i = 0; i < SmsVerifier.MaxAttempts; i++) f.Run($"sms:CommitSMSCode('5551234', '1', '{wrong}', nil)");
        f.Run($"sms:CommitSMSCode('5551234', '1', '{code}', function() rec('verified') end)");
        f.Step();
        string[] got = f.Got();
        Assert.Contains("too many tries", got[4]);
        Assert.Contains("no valid code", got[5]);

        // The three requests fail for different reasons, and their errors arrive in the order of
        // the calls: number, zone, then policy.
        f.Run("sms:GetSMSCode(0, '12; rm', '86', 't', nil) sms:GetSMSCode(0, '5551234', 'x', 't', nil)");
        f.Run("sms:SubmitPolicyGrantResult(false) sms:GetSMSCode(0, '5551234', '86', 't', nil)");
        f.Step();
        got = f.Got();
        Assert.Contains("phone number must be 5 to 15 digits", got[0]);
        Assert.Contains("country zone", got[1]);
        Assert.Contains("privacy policy", got[2]);
    }

    /// <summary>
    /// Only actions 1 and 2 have a script callback; the others expect a log line alone. In the
    /// second row the nil response reaches the callback as empty text, since rec would have written
    /// "got2 nil" for a real nil.
    /// </summary>
    [Theory]
    [InlineData(1, "'r1'", "got1 r1", "onComplete  1  r1")]
    [InlineData(2, "nil", "got2 ", "onComplete  2  ")]
    [InlineData(3, "'[86,1]'", null, "zoneString :[86,1]")]
    [InlineData(4, "'x'", null, "onComplete  4  x")]
    [InlineData(5, "'x'", null, "onComplete  5  x")]
    [InlineData(6, "'3.1'", null, "version :3.1")]
    [InlineData(7, "'v'", null, "showRegisterView :v")]
    public void Results_by_action_call_their_callback_or_only_log(int action, string resp, string? call, string line)
    {
        using var f = new PlatformFixture();
        f.Run(@"sms = SMSInterface.GetInstance()
                sms:GetSMSCode(0, '5551234', '86', 't', function(r) rec('got1', r) end)
                sms:CommitSMSCode('5551234', '86', '1', function(r) rec('got2', r) end)");
        // No frame is stepped here, so the recorded calls come from the direct onComplete call and
        // not from the two requests above.
        f.Log.Clear();
        f.Run($"sms:onComplete({action}, {resp})");
        Assert.Equal(call is null ? [] : [call], f.Got());
        Assert.Contains(line, f.Log.Texts(LogLevel.Info));

        // Without an error callback an error is only logged; once one is set, the same call
        // reaches it exactly once.
        f.Run($"sms:onError({action}, {resp})");
        Assert.Empty(f.Got());
        f.Run("sms:SetErrorCallback(function(r) rec('err', r) end)");
        f.Run($"sms:onError({action}, {resp})");
        Assert.Single(f.Got(), g => g.StartsWith("err", StringComparison.Ordinal));
        Assert.Contains(f.Log.Texts(LogLevel.Info), t => t.StartsWith($"onError : {action}  ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_get_code_result_without_its_callback_only_logs()
    {
        using var f = new PlatformFixture();
        f.Run("SMSInterface.GetInstance():onComplete(1, 'sent')");
        Assert.Empty(f.Got());
        Assert.Contains("onComplete  1  sent", f.Log.Texts(LogLevel.Info));
        // Calling the method with a dot passes the Color as self, which must raise a Lua error
        // instead of acting on a wrong object.
        Assert.Contains("nullobj call", f.Eval("try(function() mtSMSInterface.onComplete(Color(1, 0, 0), 1, 'x') end)"));
    }
}
