namespace Pomelin.Engine;

/// <summary>Where "now" comes from. App code never reads the system clock directly.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

/// <summary>The system's clock; the one place that reads it.</summary>
public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // the injected clock itself has to read the system time
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}

/// <summary>A clock that moves only when told to; for tests.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime utcNow)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    }

    public DateTime UtcNow { get; private set; }
    public DateTime Now => UtcNow.ToLocalTime();

    public void Advance(TimeSpan by) => UtcNow += by;
    public void Set(DateTime utcNow) => UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
}

/// <summary>The process-wide "now", replaceable by tests.</summary>
public static class WallClock
{
    private static IWallClock s_Current = new SystemWallClock();

    static WallClock()
    {
        StaticState.Register(() => s_Current = new SystemWallClock());
    }

    public static IWallClock Current
    {
        get => s_Current;
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static DateTime Now => s_Current.Now;
    public static DateTime UtcNow => s_Current.UtcNow;
}
