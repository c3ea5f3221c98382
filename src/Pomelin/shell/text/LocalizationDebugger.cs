using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Localization;

namespace Pomelin.Shell;

/// <summary>Development aid: the J key switches the texts to Japanese, the E key to English.</summary>
public sealed class LocalizationDebugger : Behaviour
{
    protected override void Update()
    {
        if (InputState.GetKeyDown(Key.J))
        {
            LocalizationService.CurrentLanguage = Languages.Japanese;
        }
        else if (InputState.GetKeyDown(Key.E))
        {
            LocalizationService.CurrentLanguage = Languages.English;
        }
    }
}
