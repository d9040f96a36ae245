/// <summary>Calendar arithmetic on date-times.</summary>
public static class DateTimeExtentions
{
    /// <summary>1970-01-01 00:00:00.000, unspecified kind.</summary>
    public static readonly DateTime UNIX_EPOCH = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Unspecified);

    public static int DaysInMonth(this DateTime dt) => DateTime.DaysInMonth(dt.Year, dt.Month);

    /// <summary>Day 1 of the month; the time of day and the kind stay.</summary>
    public static DateTime BeginOfMonth(this DateTime dt) => dt.AddDays(1 - dt.Day);

    /// <summary>Midnight at the start of the month's last day (unspecified kind).</summary>
    public static DateTime EndOfMonth(this DateTime dt) => new(dt.Year, dt.Month, dt.DaysInMonth());

    /// <summary>Midnight at the start of the day (unspecified kind).</summary>
    public static DateTime StripTime(this DateTime dt) => new(dt.Year, dt.Month, dt.Day);

    /// <summary>The hour, minute and second of <paramref name="dt"/> on the day of <paramref name="base_date"/>
    /// (0001-01-01 when none); milliseconds dropped; unspecified kind.</summary>
    public static DateTime StripDate(this DateTime dt, DateTime? base_date = null)
    {
        var b = base_date ?? DateTime.MinValue;
        return new DateTime(b.Year, b.Month, b.Day, dt.Hour, dt.Minute, dt.Second);
    }

    /// <summary>Milliseconds since midnight of the day (0 … 86399999).</summary>
    public static long GetMillSecond(this DateTime dt) =>
        dt.Hour * 3600000L + dt.Minute * 60000L + dt.Second * 1000L + dt.Millisecond;

    /// <summary>True when the calendar day differs (the time of day is ignored).</summary>
    public static bool IsChangeDate(this DateTime dt, DateTime targetDate) =>
        dt.Year != targetDate.Year || dt.Month != targetDate.Month || dt.Day != targetDate.Day;

    /// <summary>Whole seconds since the Unix epoch, truncated toward zero; local and unspecified times count as local.</summary>
    public static long GetUnixTime(this DateTime dt) =>
        (dt.ToUniversalTime().Ticks - UNIX_EPOCH.Ticks) / TimeSpan.TicksPerSecond;
}
