/*
 * Gives scripts a millisecond clock reading and a count of calendar days between two Unix
 * timestamps in a named time zone.
 */
using System.Runtime.InteropServices;

namespace Orin.Host;

/// <summary>Clock and calendar.</summary>
public static unsafe partial class GameLuaInterface
{
    [LuaFunction("GetTickCount")]
    private static int GetTickCount(IntPtr L)
    {
        // A tick is 100 ns, so this is whole milliseconds of local time counted from the start of
        // year 1.
        LuaDLL.lua_pushnumber(L, DateTime.Now.Ticks / 10000);
        return 1;
    }

    [LuaFunction("ConvertTimestampToPastDays")]
    private static int ConvertTimestampToPastDaysBody(IntPtr L)
    {
        double start = ReadNumber(L, 1);
        double end = ReadNumber(L, 2);
        string zone = RequireText(L, 3, "ConvertTimestampToPastDays", "time-zone id");
        int days;
        try
        {
            days = PastDays(start, end, TimeZoneInfo.FindSystemTimeZoneById(zone));
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            return Fail(L, "ConvertTimestampToPastDays", e);
        }
        LuaDLL.lua_pushinteger(L, days);
        return 1;
    }

    /// <summary>Calendar days in the zone from the start day to the end day, both counted.</summary>
    public static int PastDays(double startSeconds, double endSeconds, TimeZoneInfo zone)
    {
        if (!double.IsFinite(startSeconds) || !double.IsFinite(endSeconds))
        {
            throw new ArgumentException("the timestamps must be finite numbers");
        }
        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddSeconds(startSeconds), zone);
        // Seconds left until local midnight on the start day: a start at 23:00:00 gives 86400 -
        // 82800 = 3600.
        int rest = 86400 - 3600 * local.Hour - 60 * local.Minute - local.Second;
        double diff = endSeconds - startSeconds;
        int full = (int)MathF.Floor((float)diff / 86400f);
        // The part left after whole days crosses a midnight once it reaches rest. From 23:00:00,
        // an end 1800 s later gives 1 and an end 7200 s later gives 2, as the start day itself
        // counts.
        return diff - 86400d * full >= rest ? full + 2 : full + 1;
    }
}
