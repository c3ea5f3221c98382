using Pomelin.Engine.Input;

namespace Pomelin.Tests.Avatar.Adjust;

/// <summary>Fingers set directly by a test, read by the input hook once per frame.</summary>
public sealed class ScriptedTouches : ITouchSource
{
    public List<Touch> Current { get; } = new();

    public IReadOnlyList<Touch> Update(RawInput raw) => Current.ToArray();

    public void Set(params Touch[] touches)
    {
        Current.Clear();
        Current.AddRange(touches);
    }
}
