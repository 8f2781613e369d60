/*
 * Issues one-time codes and checks them, holding everything in memory for this component alone.
 * GetCode replaces whatever code a number had, shows the new one through the platform notifier and
 * reports the outcome; CommitCode then compares the typed code with the stored entry. Both reach
 * that entry through Key, so they must build it the same way. Every outcome goes through Deliver,
 * which posts it to the main-thread queue, so a caller never gets its answer inside its own call.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The desktop's SMS verification library, a component. A requested code is six random digits,
/// delivered as a desktop notification in place of the text message and never written to the log;
/// it is good for <see cref="CodeLifetime"/> seconds of engine time and <see cref="MaxAttempts"/>
/// tries, and is used up by a match. Results reach the handler in the next frame.
/// </summary>
public sealed class SmsVerifier : ScriptComponent
{
    public const double CodeLifetime = 600;
    public const int MaxAttempts = 5;
    public const string LibraryVersion = "orin-desktop-sms 1.0";

    private sealed class Pending
    {
        public required byte[] Code;
        public required double Expires;
        public int Tries;
    }

    private readonly Dictionary<string, Pending> m_codes = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until a result is submitted. Only an explicit false makes GetCode refuse.
    /// </summary>
    private bool? m_policyGranted;

    public ISmsResultHandler? Handler { get; set; }

    public void SubmitPolicyGrantResult(bool granted) => m_policyGranted = granted;

    public void GetCode(int type, string phone, string zone, string template)
    {
        string? problem = m_policyGranted == false ? "the privacy policy was not accepted" : CheckNumber(phone, zone);
        if (problem != null)
        {
            Deliver(false, SmsAction.CodeSent, Error(problem));
            return;
        }
        // The upper bound is exclusive, so the draw is 0 to 999999; D6 keeps leading zeros, making
        // 42 "000042".
        string code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        // Overwriting the entry voids the number's earlier code and starts again with zero tries
        // and a full lifetime.
        m_codes[Key(phone, zone)] = new Pending { Code = Encoding.ASCII.GetBytes(code), Expires = Time.unscaledTimeAsDouble + CodeLifetime };
        PlatformServices.Notifier.Show("Verification code", $"{OrinGlobal.ProductName}: your verification code for +{zone.TrimStart('+')} {phone} is {code}", secret: true);
        Deliver(true, SmsAction.CodeSent, new JsonObject { ["phone"] = phone, ["zone"] = zone, ["type"] = type.ToString(System.Globalization.CultureInfo.InvariantCulture) }.ToJsonString());
    }

    public void CommitCode(string phone, string zone, string code)
    {
        string key = Key(phone, zone);
        // An unknown number and an expired code get the same answer. A code still counts at the
        // exact moment of Expires.
        if (!m_codes.TryGetValue(key, out Pending? pending) || pending.Expires < Time.unscaledTimeAsDouble)
        {
            m_codes.Remove(key);
            Deliver(false, SmsAction.CodeVerified, Error("no valid code was sent to this number; ask for a new one"));
            return;
        }
        // The comparison's time does not depend on where the digits differ. A null code becomes an
        // empty one, which has the wrong length and costs a try.
        if (CryptographicOperations.FixedTimeEquals(pending.Code, Encoding.ASCII.GetBytes(code ?? "")))
        {
            m_codes.Remove(key);
            Deliver(true, SmsAction.CodeVerified, new JsonObject { ["phone"] = phone, ["zone"] = zone }.ToJsonString());
            return;
        }
        // Counted before the test: the first wrong code leaves 1 and reports 4 tries left, the
        // fifth reaches 5 and drops the entry.
        if (++pending.Tries >= MaxAttempts)
        {
            m_codes.Remove(key);
            Deliver(false, SmsAction.CodeVerified, Error("wrong code; too many tries, ask for a new one"));
            return;
        }
        Deliver(false, SmsAction.CodeVerified, Error($"wrong code; {MaxAttempts - pending.Tries} tries left"));
    }

    /// <summary>
    /// Without the leading plus, "+44" and "44" share one entry.
    /// </summary>
    private static string Key(string phone, string zone) => zone.TrimStart('+') + " " + phone;

    private static string? CheckNumber(string phone, string zone)
    {
        string z = zone.TrimStart('+');
        if (z.Length is < 1 or > 4 || !z.All(char.IsAsciiDigit)) return $"the country zone must be 1 to 4 digits, got \"{zone}\"";
        if (phone.Length is < 5 or > 15 || !phone.All(char.IsAsciiDigit)) return $"the phone number must be 5 to 15 digits, got \"{phone}\"";
        return null;
    }

    private static string Error(string description) => new JsonObject { ["description"] = description }.ToJsonString(JsonLines.Options);

    private void Deliver(bool ok, int action, string resp)
    {
        MainThreadQueue.EnsureHooked();
        // Handler is read when the queued action runs, so one set or cleared after the request
        // decides who is told.
        MainThreadQueue.Post(() =>
        {
            if (this == null || Handler is not ISmsResultHandler handler) return;
            if (ok)
                handler.onComplete(action, resp);
            else
                handler.onError(action, resp);
        });
    }
}
