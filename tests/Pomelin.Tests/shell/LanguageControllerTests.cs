/*
 * Checks that the controller picks the game language from the system language when it starts:
 * Japanese for a Japanese system, English for the others tested. The system language is faked
 * through an environment variable, which belongs to the whole process, so Dispose puts it back and
 * resets static state.
 */
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Resources;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class LanguageControllerTests : IDisposable
{
    /// <summary>
    /// Read before a test changes the variable. Null means it was not set, and writing null back
    /// removes it again.
    /// </summary>
    private readonly string? m_PreviousOverride = Environment.GetEnvironmentVariable(SystemLanguage.OverrideVariable);
    private readonly HeadlessHost m_Host = new();

    public LanguageControllerTests() => ResourceStore.ContentRoot = RepositoryContent.Folder;

    public void Dispose()
    {
        m_Host.Dispose();
        Environment.SetEnvironmentVariable(SystemLanguage.OverrideVariable, m_PreviousOverride);
        StaticState.ResetAll();
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", Languages.Japanese, "同意して始める")]
    [InlineData("en_US.UTF-8", Languages.English, "Agree and continue")]
    [InlineData("zh_CN.UTF-8", Languages.English, "Agree and continue")]
    [InlineData("fr_FR.UTF-8", Languages.English, "Agree and continue")]
    public void The_language_follows_the_system_language_when_the_controller_starts(
        string systemLanguage, string language, string agreeButton)
    {
        Environment.SetEnvironmentVariable(SystemLanguage.OverrideVariable, systemLanguage);
        // Start at the other language, so the controller must be the one that sets it.
        LocalizationService.CurrentLanguage = language == Languages.Japanese ? Languages.English : Languages.Japanese;

        _ = new GameObject("Language", typeof(LanguageController));
        // The controller does its work once the host runs a frame, so the language is read after
        // this step.
        m_Host.Step();

        Assert.Equal(language, LocalizationService.CurrentLanguage);
        Assert.Equal(agreeButton, ScriptLocalization.Splash.AgreeAndContinue);
    }
}
