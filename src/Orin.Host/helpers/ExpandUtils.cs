using System.Globalization;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Routines the scripts reach through "ExpandUtils": component lookup by type name, vectors as
/// texts, month lengths, dates as timestamps, and the frame-rate overlay.</summary>
public static class ExpandUtils
{
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    // Days in 400 Gregorian years: the calendar repeats after them, so whole cycles can be carried at once.
    private const int DaysPer400Years = 146097;

    private static readonly Dictionary<string, Type> s_typeCache = new(StringComparer.Ordinal);

    /// <summary>Component types by the names they were found under; filled by successful lookups and never cleared.</summary>
    public static IReadOnlyDictionary<string, Type> TypeCache => s_typeCache;

    /// <summary>The object's component of the named type, or none.</summary>
    public static Component? ToGetComponent(SceneObject? obj, string? typeName)
    {
        if (obj == null || string.IsNullOrEmpty(typeName))
            return null;
        if (s_typeCache.TryGetValue(typeName, out Type? cached))
            return obj.GetComponent(cached);
        Component? found = obj.GetComponent(typeName);
        if (found is not null)
        {
            // The type the name stands for, not the found component's own: a name of a base type
            // must go on matching every component derived from it.
            s_typeCache[typeName] = ComponentTypes.Find(typeName) ?? found.GetType();
        }
        return found;
    }

    /// <summary>"x|y|z" in the current culture (extra pieces ignored); the zero vector when it does not parse.</summary>
    public static Vector3 ToVector3(string? text) => TryParseVector3(text, out Vector3 v) ? v : Vector3.zero;

    /// <summary>";"-separated vector texts; the pieces that do not parse are skipped.</summary>
    public static List<Vector3> ToVector3List(string? text)
    {
        var list = new List<Vector3>();
        if (text is null)
            return list;
        foreach (string piece in text.Split(';'))
        {
            if (TryParseVector3(piece, out Vector3 v))
                list.Add(v);
        }
        return list;
    }

    public static string ToStringN2(Vector3 v) => string.Format(CultureInfo.CurrentCulture, "{0:N2}|{1:N2}|{2:N2}", v.x, v.y, v.z);

    public static string ToStringN2(Vector2 v) => string.Format(CultureInfo.CurrentCulture, "{0:N2}|{1:N2}", v.x, v.y);

    /// <summary>The days of a month in the Gregorian calendar; 30 for a month number outside 1 to 12.</summary>
    public static int GetDayCountInMonth(int month, int year) => month switch
    {
        1 or 3 or 5 or 7 or 8 or 10 or 12 => 31,
        2 => IsLeapYear(year) ? 29 : 28,
        _ => 30,
    };

    /// <summary>Whole seconds from 1970-01-01 00:00 to the date, counted on the calendar fields alone
    /// (the kind changes nothing), after carrying fields that are out of range into the larger ones. A year
    /// from 1 to 1969 counts from 1970. An invalid year or month is logged and gives "0".</summary>
    public static string GetTimestampByDate(int year, int month, int day, int hour, int minute, int second, int kind)
    {
        _ = kind;
        if (year < 1 || month < 1 || month > 12)
        {
            Log.Error("###### GetTimestampByDate Year: " + year + " Or Month:" + month);
            return "0";
        }
        long y = year < 1970 ? year + 1970L : year;
        int m = month;
        // Wide fields: carrying extreme seconds and minutes upward must not overflow.
        long s = second, mi = minute + FloorDiv(s, 60), h = hour + FloorDiv(mi, 60), d = day + FloorDiv(h, 24);
        s = FloorMod(s, 60);
        mi = FloorMod(mi, 60);
        h = FloorMod(h, 24);

        if (d > DaysPer400Years)
        {
            long cycles = (d - 1) / DaysPer400Years;
            d -= cycles * DaysPer400Years;
            y += 400 * cycles;
        }
        while (d > DaysIn(m, y))
        {
            d -= DaysIn(m, y);
            if (++m > 12)
            {
                m = 1;
                y++;
            }
        }
        if (d <= 0)
        {
            if (--m < 1)
            {
                m = 12;
                y--;
            }
            long c = -d;
            if (c >= DaysPer400Years)
            {
                long cycles = c / DaysPer400Years;
                if (y - 400 * cycles < 1)
                    return "0";
                c -= cycles * DaysPer400Years;
                y -= 400 * cycles;
            }
            while (c >= DaysIn(m, y))
            {
                c -= DaysIn(m, y);
                if (--m < 1)
                {
                    m = 12;
                    y--;
                }
                if (y < 1)
                    return "0";
            }
            d = DaysIn(m, y) - c;
        }
        long seconds = (DaysFromEpoch(y, m, d) * 24 + h) * 3600 + mi * 60 + s;
        return seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the frame-rate overlay.</summary>
    public static void InitFPSStype() => HUDFPS.GetInstance();

    private static bool TryParseVector3(string? text, out Vector3 v)
    {
        v = Vector3.zero;
        if (text is null)
            return false;
        string[] pieces = text.Split('|');
        if (pieces.Length < 3)
            return false;
        CultureInfo culture = CultureInfo.CurrentCulture;
        if (!float.TryParse(pieces[0], FloatStyle, culture, out float x)
            || !float.TryParse(pieces[1], FloatStyle, culture, out float y)
            || !float.TryParse(pieces[2], FloatStyle, culture, out float z))
            return false;
        v = new Vector3(x, y, z);
        return true;
    }

    private static bool IsLeapYear(long year) => (year % 4 == 0 && year % 100 != 0) || year % 400 == 0;

    private static int DaysIn(int month, long year) => month == 2 ? (IsLeapYear(year) ? 29 : 28) : GetDayCountInMonth(month, 0);

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private static long FloorMod(long a, long b) => a - FloorDiv(a, b) * b;

    // Days from 1970-01-01 to a proleptic Gregorian date, for years beyond what DateTime holds as well.
    private static long DaysFromEpoch(long year, int month, long day)
    {
        long y = month <= 2 ? year - 1 : year;
        long era = FloorDiv(y, 400);
        long yoe = y - era * 400;
        long mp = (month + 9) % 12;
        long doy = (153 * mp + 2) / 5 + day - 1;
        long doe = yoe * 365 + yoe / 4 - yoe / 100 + doy;
        return era * DaysPer400Years + doe - 719468;
    }
}
