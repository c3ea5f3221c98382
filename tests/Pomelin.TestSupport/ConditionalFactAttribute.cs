namespace Pomelin.TestSupport;

/// <summary>A fact that is skipped, with the reason, where what it needs is missing on this machine.</summary>
public abstract class ConditionalFactAttribute : FactAttribute
{
    protected ConditionalFactAttribute(bool runs, string reason)
    {
        if (!runs)
        {
            Skip = reason;
        }
    }
}
