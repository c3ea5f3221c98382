/*
 * Runs a private dbus-daemon for tests and hands out the address it listens on. StartAsync writes
 * a configuration into a new temporary folder, launches the daemon on it and waits for the first
 * line of its standard output, which becomes Address. The returned object owns both the process
 * and the folder, and Dispose ends them in that order.
 */
using System.Diagnostics;

namespace Pomelin.TestServers.SecretService;

/// <summary>A dbus-daemon of our own on a socket in a temporary folder, stopped with the test.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    public const string DaemonPath = "/usr/bin/dbus-daemon";

    private readonly string m_Folder;
    private readonly Process m_Daemon;

    private PrivateSessionBus(string folder, Process daemon, string address)
    {
        m_Folder = folder;
        m_Daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static bool IsAvailable => File.Exists(DaemonPath);

    public static async Task<PrivateSessionBus> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("pomelin-bus-").FullName;
        var config = Path.Combine(folder, "bus.conf");
        // Only what a session bus needs: no service folders, so nothing is started on demand.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*"/>
                <allow receive_sender="*"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(DaemonPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--config-file=" + config);
        // Keeps the daemon in the process started here, so that Kill in Dispose reaches it; a
        // forked daemon would outlive the handle.
        start.ArgumentList.Add("--nofork");
        // The 1 is the file descriptor: the address goes to standard output, where it is read
        // below.
        start.ArgumentList.Add("--print-address=1");
        var daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        daemon.ErrorDataReceived += (_, _) => { };
        // Standard error is read and discarded, because a redirected pipe that nobody drains can
        // fill up and block the daemon.
        daemon.BeginErrorReadLine();

        // Exists only so that the catch block can clean up through Dispose. On success it is
        // dropped undisposed, since the returned object holds the same folder and process.
        var bus = new PrivateSessionBus(folder, daemon, "");
        try
        {
            // Gives null if the daemon exits without printing, and throws TimeoutException after
            // 60 seconds of silence; both end in the catch block.
            var address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (string.IsNullOrEmpty(address))
            {
                throw new InvalidOperationException("dbus-daemon printed no address");
            }
            return new PrivateSessionBus(folder, daemon, address);
        }
        catch
        {
            bus.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (!m_Daemon.HasExited)
        {
            m_Daemon.Kill();
            // Kill only requests the end, so this waits up to five seconds before the folder is
            // deleted.
            m_Daemon.WaitForExit(5000);
        }
        m_Daemon.Dispose();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is not worth failing a test over.
        }
    }
}
