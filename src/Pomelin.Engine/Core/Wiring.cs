using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine;

/// <summary>
/// The guard on a field that a scene or template is meant to set: an empty one is a build fault, so it is logged as
/// an error naming the behaviour, the field and the object rather than passed over. Each field of each behaviour is
/// reported once, so a guard in a per-frame path does not flood the log.
/// </summary>
public static class Wiring
{
    private static readonly object s_Lock = new();
    private static readonly HashSet<(int Owner, string Field)> s_Reported = new();

    static Wiring()
    {
        StaticState.Register(() =>
        {
            lock (s_Lock)
            {
                s_Reported.Clear();
            }
        });
    }

    /// <summary>True when the field is set; otherwise logs the error (once) and returns false.</summary>
    public static bool IsWired<T>(this Component owner, [NotNullWhen(true)] T? field,
        [CallerArgumentExpression(nameof(field))] string fieldName = "") where T : class
    {
        if (field is not null)
        {
            return true;
        }
        bool first;
        lock (s_Lock)
        {
            first = s_Reported.Add((owner.InstanceId, fieldName));
        }
        if (first)
        {
            Log.Error($"{owner.GetType().Name}.{fieldName} is not wired on '{owner.Name}': the scene or template that "
                + "built it left the field empty.");
        }
        return false;
    }

    /// <summary>Shows or hides a wired object; an empty field is logged as by <see cref="IsWired{T}"/>.</summary>
    public static void SetWiredActive(this Component owner, GameObject? field, bool value,
        [CallerArgumentExpression(nameof(field))] string fieldName = "")
    {
        if (owner.IsWired(field, fieldName))
        {
            field.SetActive(value);
        }
    }
}
