namespace Pomelin.Sources.HubKit.Model;

/// <summary>Runs a routine that steps once per frame for as long as the host lives.</summary>
public interface IRoutineHost
{
    void RunRoutine(Func<Task> routine);
}
