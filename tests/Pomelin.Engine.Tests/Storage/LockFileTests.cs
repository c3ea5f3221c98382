/*
 * Checks that LockFile.Acquire lets one holder at a time have a lock file. A second caller waits
 * until the first holder is disposed, or gets a TimeoutException when its own time runs out. Both
 * holders live in this process, each with its own Acquire call on the same path.
 */
using System.Runtime.Versioning;
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Tests.Storage;

[SupportedOSPlatform("linux")]
public sealed class LockFileTests : IDisposable
{
    private const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public async Task A_second_holder_waits_until_the_first_lets_go()
    {
        var path = m_Temp.File(".lock");
        var first = LockFile.Acquire(path, TimeSpan.FromSeconds(60), Mode);
        var released = false;

        // Acquire blocks its thread, so the second holder runs on another one. It reads the flag
        // only once it has the lock.
        var second = Task.Run(() =>
        {
            using var held = LockFile.Acquire(path, TimeSpan.FromSeconds(60), Mode);
            return released;
        });
        // Still waiting while the first holds it.
        Assert.NotSame(second, await Task.WhenAny(second, Task.Delay(300)));
        // Must be set before the Dispose; the other way round, the second holder could get the
        // lock and still read false.
        released = true;
        first.Dispose();

        Assert.True(await second.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal(Mode, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_lock_held_past_the_time_out_is_reported()
    {
        var path = m_Temp.File(".lock");
        using var first = LockFile.Acquire(path, TimeSpan.FromSeconds(60), Mode);

        var error = Assert.Throws<TimeoutException>(() => LockFile.Acquire(path, TimeSpan.FromMilliseconds(100), Mode));

        Assert.Contains(path, error.Message);
    }
}
