using Pomelin.EndToEnd.Peers;

namespace Pomelin.EndToEnd.Runner;

/// <summary>
/// A scenario run twice: headless on the manual clock, and in a window with a screenshot at each step. Each run has a
/// fresh computer; the peers are the run's shared ones.
/// </summary>
[Collection(ScenarioCollection.Name)]
public abstract class ScenarioTest(LoopbackPeers peers)
{
    protected LoopbackPeers Peers => peers;

    /// <summary>The scenario's name in folders and screenshots.</summary>
    protected abstract string Name { get; }

    protected abstract void Run(ScenarioApp app);

    [Fact]
    public void Headless() => RunIn(ScenarioMode.Headless);

    [Fact]
    [Trait("Category", "Window")]
    public void InAWindow() => RunIn(ScenarioMode.Window);

    private void RunIn(ScenarioMode mode)
    {
        using var app = new ScenarioApp(peers, mode, Name);
        Run(app);
    }
}
