namespace Pomelin.Engine.Animation;

/// <summary>Where a layer stands in a state: its name, normalised time (1 per play-through, growing past 1 when looping) and length.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, float Speed, bool IsLooping)
{
    public bool IsName(string name) => Name == name;
}
