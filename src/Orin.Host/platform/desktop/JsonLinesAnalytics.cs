/*
 * Turns each analytics call into one JSON object whose "kind" member tells the reports apart.
 * Record appends it to the file and logs the line that the append returns. Nothing is kept between
 * calls, so reports are written whether or not Init came first.
 */
using System.Text.Json.Nodes;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The desktop's analytics service: every report a JSON line in <see cref="FileName"/> in the
/// per-user data directory, and in the log. The app id appears masked.</summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>
    /// Mask keeps the last four characters of an id of 12 or more, so "abcdefgh1234" is recorded as
    /// "***1234", and a shorter one as "***".
    /// </summary>
    public void Init(string appId, string channelId, string custom) =>
        Record(new JsonObject { ["kind"] = "init", ["appId"] = Secrets.Mask(appId), ["channel"] = channelId, ["custom"] = custom });

    public void Register(string accountId, string profileType, string invitationCode) =>
        Record(new JsonObject { ["kind"] = "register", ["account"] = accountId, ["profileType"] = profileType, ["invitationCode"] = invitationCode });

    public void Login(string accountId, string profileType) =>
        Record(new JsonObject { ["kind"] = "login", ["account"] = accountId, ["profileType"] = profileType });

    public void UpdateProfileProperty1(int value) =>
        Record(new JsonObject { ["kind"] = "profile", ["property1"] = value });

    public void LevelPassed(string accountId, string missionId) =>
        Record(new JsonObject { ["kind"] = "levelPassed", ["account"] = accountId, ["mission"] = missionId });

    public void GuideFinished(string accountId, string missionId) =>
        Record(new JsonObject { ["kind"] = "guideFinished", ["account"] = accountId, ["mission"] = missionId });

    public void Event(string eventId, double value, IReadOnlyDictionary<string, string> parameters)
    {
        // The caller's parameters go into an object of their own, so a key such as "kind" or
        // "value" cannot overwrite the record's own member.
        var map = new JsonObject();
        foreach (var (k, v) in parameters) map[k] = v;
        Record(new JsonObject { ["kind"] = "event", ["event"] = eventId, ["value"] = value, ["parameters"] = map });
    }

    private static void Record(JsonObject record) => Log.Info("analytics: " + JsonLines.Append(FileName, record));
}
