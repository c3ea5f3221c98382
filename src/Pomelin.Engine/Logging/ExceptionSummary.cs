namespace Pomelin.Engine.Logging;

/// <summary>An exception in one line: its type and message, then those of the exceptions that caused it, without stack traces.</summary>
public static class ExceptionSummary
{
    // Deep enough for any real chain of causes; a longer one is cut rather than filling the line.
    private const int MaxCauses = 8;

    public static string Of(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var parts = new List<string>();
        for (Exception? e = exception; e is not null && parts.Count < MaxCauses; e = e.InnerException)
        {
            // A task's wrapper says only "One or more errors occurred"; its one inner failure says what happened.
            if (e is AggregateException { InnerExceptions.Count: 1 })
            {
                continue;
            }
            parts.Add(e.GetType().Name + ": " + OneLine(e.Message));
        }
        return string.Join("; caused by ", parts);
    }

    private static string OneLine(string text) =>
        string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
