using System.Numerics;
using Pomelin.Engine;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.Settings;

/// <summary>Builds the settings screen, hidden, below a header of the given height; both screen scenes host one.</summary>
public static class SettingScreenLayout
{
    public const string SCREEN_NAME = "SettingScreen";

    private static readonly Vector2 s_Top = new(0.5f, 1);

    public static GameObject Build(GameObject root, float headerHeight)
    {
        var screenObject = Panel(SCREEN_NAME, root);
        var setting = screenObject.AddComponent<SettingScreen>();
        Text("Title", screenObject, ScriptLocalization.AvatarSetting.OpenSettings, 52, s_Top,
            new Vector2(0, -headerHeight - 80), new Vector2(900, 100));
        Button("NewsListButton", screenObject, s_Top, new Vector2(0, -headerHeight - 260), new Vector2(700, 140),
            setting.NewsListClicked, ScriptLocalization.HelpScreen.Settings);
        Button("TutorialRetryButton", screenObject, s_Top, new Vector2(0, -headerHeight - 440), new Vector2(700, 140),
            setting.TutorialRetryClicked, ScriptLocalization.AvatarSetting.Tutorial_Again);
        Button("SignOutButton", screenObject, s_Top, new Vector2(0, -headerHeight - 620), new Vector2(700, 140),
            setting.LogOutClicked, ScriptLocalization.Play.SettingSignOut);
        screenObject.SetActive(false);
        return screenObject;
    }
}
