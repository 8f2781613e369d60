/*
 * Runs a small Lua game through phone verification and store sign-in with real frames, as a player
 * would meet them. The script is a state machine: TickGame acts on the global step, and the SMS
 * and login callbacks move it on. The test plays the person, reading the code from the recorded
 * notification and handing it to the script through the global typed.
 */
namespace Orin.Host.Tests;

public sealed class PlatformFlowTests
{
    // A game's sign-up screen: verify the phone by SMS, then sign in to the store, all from the tick.
    private const string Game = BootFixture.RecordingGlobals + @"
        step, typed = 'start', nil
        function TickGame(dt)
            if step == 'start' then
                sms = SMSInterface.GetInstance()
                login = StoreLoginInterface.GetInstance()
                sms:SetErrorCallback(function(r) step = 'failed ' .. r end)
                step = 'ask'
            elseif step == 'ask' then
                sms:SubmitPolicyGrantResult(true)
                sms:GetSMSCode(0, '13800000000', '86', 'signup', function(r) step = 'wait-code' end)
                step = 'asked'
            elseif step == 'wait-code' and typed then
                sms:CommitSMSCode('13800000000', '86', typed, function(r) step = 'verified' end)
                step = 'committing'
            elseif step == 'verified' then
                login:Login(function(profile) step = 'done ' .. profile end)
                step = 'logging-in'
            end
        end";

    [Fact]
    public void A_game_verifies_its_player_by_sms_and_signs_in_to_the_store_end_to_end()
    {
        PlatformServices.Reset();
        var notes = new RecordingNotifier();
        PlatformServices.Notifier = notes;
        try
        {
            using var f = new BootFixture("return function() return true end", Game);
            f.Boot();
            f.Step(4);
            // Registering and asking take a tick each, then the reply sets 'wait-code'. The script
            // stays there because typed is still nil.
            Assert.Equal("wait-code", f.Eval("step"));
            // The last six digits of the only notification are the code.
            string code = System.Text.RegularExpressions.Regex.Match(Assert.Single(notes.Shown).Body, "[0-9]{6}$").Value;
            wLua.L!.DoString($"typed = '{code}'");
            f.Step(6);
            Assert.StartsWith("done {\"playerId\":", f.Eval("step"));
        }
        finally
        {
            PlatformServices.Reset();
        }
    }
}
