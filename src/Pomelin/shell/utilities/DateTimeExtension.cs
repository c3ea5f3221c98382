namespace Pomelin.Shell;

public static class DateTimeExtension
{
    /// <summary>Whole seconds since 1970-01-01 00:00 UTC; a time not marked as UTC is taken as local time.</summary>
    public static long ToUnixTimeSeconds(this DateTime dateTime)
    {
        var utc = dateTime.Kind == DateTimeKind.Utc
            ? dateTime
            : DateTime.SpecifyKind(dateTime, DateTimeKind.Local).ToUniversalTime();
        return new DateTimeOffset(utc).ToUnixTimeSeconds();
    }
}
