namespace Pomelin.Spots.CharacterGreeting;

/// <summary>How far the greeting character has noticed the user's avatar.</summary>
public enum UserAwarenessState
{
    Unaware = 0,
    BeginningToNotice = 1,
    Aware = 2,
}
