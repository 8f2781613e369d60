using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The desktop's local-notification service: notifications wait for their delay in seconds of
/// engine time (unscaled, so slow motion does not hold them back) while the player runs, then show
/// through the desktop notifier; a repeating one shows again every delay. Main thread only.
/// </summary>
public static class NotificationScheduler
{
    private sealed class Entry
    {
        public required int Id;
        public required string Name;
        public required string Title;
        public required string Content;
        public required double Due;
        public required double Interval;
        public required bool Repeat;
    }

    private static readonly List<Entry> s_entries = [];

    public static int BadgeCount { get; private set; }

    public static int Pending => s_entries.Count;

    /// <summary>A notification with an id already waiting replaces it.</summary>
    public static void Register(int id, string name, string title, string content, int delay, bool isRepeat)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(content);
        if (delay < 0) throw new ArgumentOutOfRangeException(nameof(delay), delay, "the delay is a number of seconds, zero or more");
        if (isRepeat && delay == 0) throw new ArgumentOutOfRangeException(nameof(delay), delay, "a repeating notification needs a delay of at least one second");
        Unregister(id);
        double now = Time.unscaledTimeAsDouble;
        s_entries.Add(new Entry { Id = id, Name = name, Title = title, Content = content, Due = now + delay, Interval = delay, Repeat = isRepeat });
        Engine.Engine.RemoveFrameHook(FramePhase.AfterInput, Tick);
        Engine.Engine.AddFrameHook(FramePhase.AfterInput, Tick);
        Log.Info($"local notification {id} \"{name}\" in {delay} s{(isRepeat ? ", repeating" : "")}");
    }

    public static void Unregister(int id) => s_entries.RemoveAll(e => e.Id == id);

    public static void Clear() => s_entries.Clear();

    public static void SyncCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "the notification count is zero or more");
        BadgeCount = count;
        Log.Info($"notification count: {count}");
    }

    /// <summary>Shows every notification that is due.</summary>
    public static void Tick()
    {
        double now = Time.unscaledTimeAsDouble;
        // frame times add up in floats: a due time within a microsecond counts as reached
        foreach (Entry e in s_entries.Where(e => e.Due <= now + 1e-6).ToArray())
        {
            if (e.Repeat)
                e.Due = now + e.Interval;
            else
                s_entries.Remove(e);
            PlatformServices.Notifier.Show(e.Title, e.Content);
        }
    }
}
