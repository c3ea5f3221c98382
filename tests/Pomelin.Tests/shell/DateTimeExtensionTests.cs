/*
 * Converts one instant to Unix seconds as UTC, local and unspecified time; the last must be read
 * as local to give the same number.
 */
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class DateTimeExtensionTests
{
    [Fact]
    public void Unix_seconds_take_a_time_as_local_unless_it_is_marked_utc()
    {
        var utc = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);

        Assert.Equal(1704164645L, utc.ToUnixTimeSeconds());
        Assert.Equal(1704164645L, utc.ToLocalTime().ToUnixTimeSeconds());
        Assert.Equal(1704164645L, DateTime.SpecifyKind(utc.ToLocalTime(), DateTimeKind.Unspecified).ToUnixTimeSeconds());
    }
}
