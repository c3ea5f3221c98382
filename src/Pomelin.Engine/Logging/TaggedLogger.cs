using System.Globalization;

namespace Pomelin.Engine.Logging;

/// <summary>
/// A logger whose lines read: local time "yyyyMMddHHmmss.fff", a blank, the tag, a blank, the message.
/// The time comes from the injected clock so tests can pin it.
/// </summary>
public sealed class TaggedLogger
{
    private readonly string m_Tag;
    private readonly Func<IWallClock> m_Clock;

    public TaggedLogger(string tag, IWallClock? clock = null)
    {
        m_Tag = tag;
        m_Clock = clock is null ? () => WallClock.Current : () => clock;
    }

    public string Format(string message) =>
        m_Clock().Now.ToString("yyyyMMddHHmmss.fff", CultureInfo.InvariantCulture) + " " + m_Tag + " " + message;

    public void Info(string message) => Log.Info(Format(message));
    public void Warning(string message) => Log.Warning(Format(message));
    public void Error(string message) => Log.Error(Format(message));
}
