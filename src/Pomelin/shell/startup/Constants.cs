using Pomelin.Engine;
using Pomelin.Engine.Configuration;

namespace Pomelin.Shell;

/// <summary>The app's shared constants and the few addresses that come from its settings.</summary>
public static class Constants
{
    public const string MOTION_PACKAGE_ID_DEFAULT_MOTION = "365d3ce5-fe27-4195-9c85-deb5bcb6dde3";
    public const string MOTION_PACKAGE_ID_SKATEBOARD = "804b8196-56f2-413a-b827-64197b1d4809";
    public const string MOTION_ID_JUMP = "bef5b6b7-32df-4274-94ca-b0cec9659620";

    public const string DEFALUT_MOTION_NAME_2 = "human_rock_dance";
    public const string DEFALUT_MOTION_NAME_3 = "human_pop_dance";
    public const string DEFALUT_MOTION_NAME_4 = "human_jojo_winner";
    public const string DEFALUT_MOTION_NAME_5 = "human_throw_the_heart";
    public const string DEFALUT_MOTION_NAME_6 = "human_sit_on_the_floor";
    public const string DEFALUT_MOTION_NAME_8 = "human_teru";

    public static readonly int MAX_MY_AVATAR = 36;

    /// <summary>200 MiB: the largest model file the web service stores.</summary>
    public static readonly int MAX_AVATAR_FILE_SIZE = 209715200;

    private static AppSettings? s_Settings;
    private static Func<AppSettings>? s_ReadSettings;

    static Constants()
    {
        StaticState.Register(() =>
        {
            s_Settings = null;
            s_ReadSettings = null;
            ENABLE_STUB_CLIENT = false;
        });
    }

    /// <summary>Routes signed-in calls through the development stub client. Off; tests switch it on.</summary>
    public static bool ENABLE_STUB_CLIENT { get; internal set; }

    /// <summary>The web service's base address, ending in "/api".</summary>
    public static string WEBAPP_BASE_URL => Settings.WebServiceBaseAddress;

    /// <summary>The app's page in the store, opened when the service demands an update.</summary>
    public static string STORE_URL => Settings.StorePageAddress;

    /// <summary>
    /// The app's settings, from the source the app's start gave unless set. A source that failed is asked again at
    /// the next use, so each caller meets the error.
    /// </summary>
    public static AppSettings Settings
    {
        get => s_Settings ??= (s_ReadSettings ?? throw new InvalidOperationException("The settings are set when the app starts."))();
        set => s_Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static Func<AppSettings> SettingsSource
    {
        set => s_ReadSettings = value ?? throw new ArgumentNullException(nameof(value));
    }
}
