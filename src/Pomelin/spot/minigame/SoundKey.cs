namespace Pomelin.MiniGame;

/// <summary>The mini game's sound effects, by the name a scene gives each clip.</summary>
public enum SoundKey
{
    None = 0,
    GameStart = 1,
    ItemGet5 = 2,
    ItemGet20 = 3,
    ItemGet100 = 4,
    ErrorArea = 5,
    GameSet = 6,
    Clear = 7,
    Area1 = 8,
    Area2 = 9,
    Area3 = 10,
    Sound1 = 11,
    Sound2 = 12,
    Sound3 = 13,
    Sound4 = 14,
    Sound5 = 15,
    Click = 16,
}
