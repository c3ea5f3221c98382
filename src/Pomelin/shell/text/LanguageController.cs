using Pomelin.Engine;
using Pomelin.Engine.Localization;

namespace Pomelin.Shell;

/// <summary>Chooses the language of the app's texts when it starts: Japanese on a Japanese system, else English.</summary>
public sealed class LanguageController : Behaviour
{
    protected override void Start()
    {
        LocalizationService.CurrentLanguage = SystemLanguage.IsJapanese() ? Languages.Japanese : Languages.English;
    }
}
