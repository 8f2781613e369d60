/*
 * Receives what AnalyticsInterface forwards; the bridge checks its start flag and the analytics
 * setting before each report.
 */
namespace Orin.Host;

/// <summary>The game-analytics service the analytics bridge reports to.</summary>
public interface IAnalyticsService
{
    void Init(string appId, string channelId, string custom);

    void Register(string accountId, string profileType, string invitationCode);

    void Login(string accountId, string profileType);

    void UpdateProfileProperty1(int value);

    void LevelPassed(string accountId, string missionId);

    void GuideFinished(string accountId, string missionId);

    /// <summary>
    /// The bridge passes an empty map, not null, when the event has no parameters.
    /// </summary>
    void Event(string eventId, double value, IReadOnlyDictionary<string, string> parameters);
}
