namespace Pomelin.EndToEnd.Runner;

/// <summary>Where a scenario runs: on the headless host's manual clock, or in a real window under the display.</summary>
public enum ScenarioMode
{
    Headless,
    Window,
}
