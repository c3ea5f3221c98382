namespace Pomelin.TestSupport;

/// <summary>Whether a program the tests started is still running, by its process id.</summary>
public static class ChildProcesses
{
    // A killed child that nobody has reaped yet is a zombie: it no longer runs.
    public static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
