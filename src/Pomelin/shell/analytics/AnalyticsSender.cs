/*
 * Turns things that happen in the app into named events with optional parameters and hands them to
 * the sink held in Service. Each sender wraps its call in a delegate that runs inside
 * HandleSendEvent, directly or by way of SendCustom. The sink is looked up only when that delegate
 * runs, so an event sent before Service is set ends as a logged warning. The four tutorial senders
 * also share isSentOneCycle, which SendTutorialComplete raises to silence them.
 */
using Pomelin.Engine;
using Pomelin.Engine.Logging;

namespace Pomelin.Shell.Analytics;

/// <summary>
/// The app's usage events, one operation per event. No send may disturb the app: every failure is logged here and
/// never reaches the caller.
/// </summary>
public static class AnalyticsSender
{
    public const string ADD_AVATAR_FROM_URL = "Url";
    public const string ADD_AVATAR_FROM_LOCAL = "Local";
    public const string ADD_AVATAR_FROM_SKETCHFAB = "Sketchfab";
    public const string ADD_AVATAR_FROM_VROIDHUB = "VRoidHub";
    public const string ADD_AVATAR_FROM_OFFICIAL = "Official";
    public const string ADD_AVATAR_FROM_PAID = "Paid";

    // Names of the standard events in our event file.
    public const string EVENT_SCREEN_VISIT = "screen_visit";
    public const string EVENT_GAME_START = "game_start";
    public const string EVENT_TUTORIAL_START = "tutorial_start";
    public const string EVENT_TUTORIAL_STEP = "tutorial_step";
    public const string EVENT_TUTORIAL_COMPLETE = "tutorial_complete";
    public const string EVENT_TUTORIAL_SKIP = "tutorial_skip";

    private static IAnalyticsService? s_Service;

    // Once a tutorial has completed in this run, the tutorial events stay quiet until the app restarts.
    private static bool isSentOneCycle;

    static AnalyticsSender()
    {
        // Clears both fields, so after a reset Service has to be set again and tutorial events are
        // sent once more.
        StaticState.Register(() =>
        {
            s_Service = null;
            isSentOneCycle = false;
        });
    }

    /// <summary>Where events go, as the app's start chose.</summary>
    public static IAnalyticsService Service
    {
        get => s_Service ?? throw new InvalidOperationException("The analytics sink is set when the app starts.");
        set => s_Service = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void SendScreenVisit(string screenName) =>
        HandleSendEvent(() => Service.Send(EVENT_SCREEN_VISIT, new Dictionary<string, object?> { ["screen_name"] = screenName }));

    public static void SendPlayStart() => HandleSendEvent(() => Service.Send(EVENT_GAME_START, null));

    /// <summary>
    /// Custom events pass a dictionary even when it is empty, while standard events without
    /// parameters pass null; JsonLinesAnalyticsService writes an empty object for the first and
    /// leaves the member out for the second.
    /// </summary>
    public static void SendAvatarSelected() => SendCustom("avatar_selected", new Dictionary<string, object?>());

    public static void SendAddAvatarFrom(string from) =>
        SendCustom("avatar_add_from", new Dictionary<string, object?> { ["from"] = from });

    /// <summary>
    /// Lowered so that one file type is reported as one value, for example "VRM" as "vrm"; a null
    /// extension goes out as a null parameter.
    /// </summary>
    public static void SendAvatarAdded(string extension) =>
        SendCustom("avatar_added", new Dictionary<string, object?> { ["extension"] = extension?.ToLowerInvariant() });

    public static void SendMotion(string kind) => SendCustom("motion", new Dictionary<string, object?> { ["kind"] = kind });

    public static void SendMigrationInfo(string version) =>
        SendCustom("data_migration", new Dictionary<string, object?> { ["version"] = version });

    public static void SendTutorialStart()
    {
        if (isSentOneCycle)
        {
            return;
        }
        HandleSendEvent(() => Service.Send(EVENT_TUTORIAL_START, null));
    }

    public static void SendTutorialStep(int stepIndex)
    {
        if (isSentOneCycle)
        {
            return;
        }
        HandleSendEvent(() => Service.Send(EVENT_TUTORIAL_STEP, new Dictionary<string, object?> { ["step_index"] = stepIndex }));
    }

    public static void SendTutorialComplete(bool isRestart)
    {
        if (isSentOneCycle)
        {
            return;
        }
        HandleSendEvent(() => Service.Send(EVENT_TUTORIAL_COMPLETE, new Dictionary<string, object?> { ["restart"] = isRestart }));
        // Raised whatever came of the send, because HandleSendEvent returns normally after a
        // failure; a completion that failed is not sent again in this run.
        isSentOneCycle = true;
    }

    /// <summary>
    /// Leaves the flag alone, so a tutorial started after a skip is still reported.
    /// </summary>
    public static void SendTutorialSkip()
    {
        if (isSentOneCycle)
        {
            return;
        }
        HandleSendEvent(() => Service.Send(EVENT_TUTORIAL_SKIP, null));
    }

    /// <summary>Nothing in the app sends it; it checks that events arrive.</summary>
    public static void SendDebugTest() =>
        SendCustom("debug_test", new Dictionary<string, object?> { ["key1"] = "test", ["key2"] = Random.Shared.Next(770, 780) });

    private static void SendCustom(string eventName, Dictionary<string, object?> parameters) =>
        HandleSendEvent(() => Service.Send(eventName, parameters));

    private static void HandleSendEvent(Func<AnalyticsResult> send)
    {
        try
        {
            var result = send();
            if (result == AnalyticsResult.Ok)
            {
                return;
            }
            // Relies on the failure codes running without a gap from 1 to 7: TooManyItems (3) is
            // logged here, while 8 would reach the throw. A code added after UnsupportedPlatform
            // needs the upper bound moved.
            if (result is >= AnalyticsResult.NotInitialized and <= AnalyticsResult.UnsupportedPlatform)
            {
                Log.Error(string.Format("送信に失敗しました。 result: {0}", result));
                return;
            }
            // Caught just below, so an unknown result is logged as a warning and goes no further.
            throw new InvalidOperationException($"The analytics service gave the unknown result {(int)result}.");
        }
        catch (Exception e)
        {
            Log.Warning("アナリティクスの送信に失敗しましたが、処理を続けます。", e);
        }
    }
}
