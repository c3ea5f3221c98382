namespace Pomelin.MiniGame;

/// <summary>The mini game's tunes, by the name a scene gives each clip.</summary>
public enum BGMKey
{
    None = 0,
    GameStart = 1,
    GameEnd = 2,
    Bgm1 = 3,
    Bgm2 = 4,
}
