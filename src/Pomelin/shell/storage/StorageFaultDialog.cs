using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;

namespace Pomelin.Shell;

/// <summary>
/// Tells the user, once per run, that the data folder cannot be used: which folder, why, and the way out: go on
/// without saving, or quit. A fault found by the start is shown by the splash message before the terms of use; one
/// that comes later shows over whatever screen is open, and again on the next screen if a scene change took it away
/// unanswered.
/// </summary>
public sealed class StorageFaultDialog : Singleton<StorageFaultDialog>
{
    private static readonly object s_Lock = new();
    private static StorageFault? s_Reported;
    private static StorageFault? s_Pending;
    private static bool s_StartUpOver;

    private bool m_Showing;

    static StorageFaultDialog()
    {
        StaticState.Register(() =>
        {
            lock (s_Lock)
            {
                s_Reported = null;
                s_Pending = null;
                s_StartUpOver = false;
            }
        });
    }

    /// <summary>The first fault of this run, or none.</summary>
    public static StorageFault? Reported
    {
        get
        {
            lock (s_Lock)
            {
                return s_Reported;
            }
        }
    }

    /// <summary>Logs the fault and keeps the first one of the run to be shown; any thread.</summary>
    public static void Report(StorageFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (s_Lock)
        {
            if (s_Reported is not null)
            {
                return;
            }
            s_Reported = s_Pending = fault;
        }
        var what = fault.Access switch
        {
            StorageAccess.CreateFolder => "created",
            StorageAccess.Read => "read",
            _ => "written",
        };
        Log.Error($"The data folder {fault.Folder} cannot be {what} ({fault.Reason}: {fault.Detail}); this run saves nothing and keeps its changes in memory.");
    }

    /// <summary>
    /// For the splash message: shows the fault the start found, if any, and lets a later one show by itself from
    /// now on. Ends when the user has answered.
    /// </summary>
    public static async Task ShowAtStartUp()
    {
        var service = Instance ?? throw new OperationCanceledException("the app is quitting");
        try
        {
            await service.ShowPending();
        }
        finally
        {
            lock (s_Lock)
            {
                s_StartUpOver = true;
            }
        }
    }

    public static string TitleOf(StorageFault fault) => fault.Access switch
    {
        StorageAccess.CreateFolder => ScriptLocalization.Error.StorageCannotCreateFolder,
        StorageAccess.Read => ScriptLocalization.Error.StorageCannotRead,
        _ => ScriptLocalization.Error.StorageCannotSave,
    };

    /// <summary>The folder, the cause and the way out, one to a paragraph.</summary>
    public static string MessageOf(StorageFault fault)
    {
        var cause = fault.Reason switch
        {
            StorageFaultReason.Full => ScriptLocalization.Error.StorageFull,
            StorageFaultReason.ReadOnly => ScriptLocalization.Error.StorageReadOnly,
            StorageFaultReason.NoPermission => ScriptLocalization.Error.StorageNoPermission,
            StorageFaultReason.NotAFolder => ScriptLocalization.Error.StorageNotAFolder,
            _ => string.Format(ScriptLocalization.Error.StorageOtherCause, fault.Detail),
        };
        var wayOut = fault.Access == StorageAccess.Read
            ? ScriptLocalization.Error.StorageGoOnWithDefaults
            : ScriptLocalization.Error.StorageGoOnWithoutSaving;
        return fault.Folder + "\n" + cause + "\n\n" + wayOut;
    }

    protected override void Update()
    {
        bool due;
        lock (s_Lock)
        {
            due = s_StartUpOver && s_Pending is not null;
        }
        if (due && !m_Showing && FindFirstObjectByType<SafeArea>() is not null)
        {
            ShowPending().Forget(nameof(StorageFaultDialog));
        }
    }

    private async Task ShowPending()
    {
        StorageFault? fault;
        lock (s_Lock)
        {
            fault = s_Pending;
            s_Pending = null;
        }
        if (fault is null)
        {
            return;
        }
        m_Showing = true;
        try
        {
            var dialog = Dialog.Instance ?? throw new OperationCanceledException("the app is quitting");
            await dialog.Show(MessageOf(fault), TitleOf(fault),
                new DialogButtonProperty(ScriptLocalization.Error.StorageContinueWithoutSaving),
                new DialogButtonProperty(ScriptLocalization.Error.StorageQuit, Application.Quit));
        }
        catch (OperationCanceledException) when (!Application.IsQuitting)
        {
            // Its screen was unloaded before an answer: it is shown again on the next one.
            lock (s_Lock)
            {
                s_Pending ??= fault;
            }
        }
        finally
        {
            m_Showing = false;
        }
    }
}
