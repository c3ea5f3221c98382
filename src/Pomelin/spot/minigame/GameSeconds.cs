using Pomelin.Engine.Tasks;

namespace Pomelin.MiniGame;

/// <summary>Waits of the course's loops, in seconds of scaled game time.</summary>
public static class GameSeconds
{
    public static Task Wait(float seconds, CancellationToken cancel) =>
        Clock.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds)), token: cancel);
}
