namespace Pomelin.Engine.UI.Events;

/// <summary>Placeholder while the event part lands.</summary>
public sealed class EventSystem : Behaviour
{
    internal static void ProcessFrame()
    {
    }
}
