/*
 * Checks the debugging keys that switch the language: J for Japanese and E for English, acting on
 * the press and not while held. A scripted device replaces the keyboard, and each Step is one
 * frame in which the component reads it.
 */
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.Localization;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class LocalizationDebuggerTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly ScriptedInputDevice m_Keys = new();

    public LocalizationDebuggerTests()
    {
        InputState.Install(m_Keys);
        _ = new GameObject("Debugger", typeof(LocalizationDebugger));
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void J_switches_to_Japanese_and_E_to_English_when_pressed()
    {
        m_Keys.Hold(Key.J);
        m_Host.Step();
        Assert.Equal(Languages.Japanese, LocalizationService.CurrentLanguage);

        // J has to be up before E is tried, because J wins when both are pressed together.
        m_Keys.Release(Key.J);
        m_Keys.Hold(Key.E);
        m_Host.Step();
        Assert.Equal(Languages.English, LocalizationService.CurrentLanguage);

        // Only the press counts: a language set elsewhere stays while E is held.
        LocalizationService.CurrentLanguage = Languages.Japanese;
        m_Host.Step();
        Assert.Equal(Languages.Japanese, LocalizationService.CurrentLanguage);
    }

    [Fact]
    public void J_wins_when_both_keys_go_down_in_one_frame()
    {
        // E is held first on purpose: within one frame the order of these calls must not decide
        // the outcome.
        m_Keys.Hold(Key.E);
        m_Keys.Hold(Key.J);
        m_Host.Step();

        Assert.Equal(Languages.Japanese, LocalizationService.CurrentLanguage);
    }
}
