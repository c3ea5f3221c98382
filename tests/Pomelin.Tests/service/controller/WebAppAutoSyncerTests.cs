/*
 * Checks when the loop of WebAppAutoSyncer.StartSync synchronises and when it lets a turn pass. A
 * test prepares the library and the account first and then calls StartLoop, because the first turn
 * comes at once. AdvanceGameTime moves the engine clock to later turns, and Listings counts the
 * avatar list requests that reached the fake service, one for each run that gets that far.
 * UntilListed waits for a run to finish, which depends on real requests and not only on game time.
 */
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.WebApp.Client;
using Status = Pomelin.Service.Repository.MyAvatarRepository.LoadedMyAvatarsOperationStatus;

namespace Pomelin.Tests.Service.Controller;

/// <summary>The periodic synchronisation on the engine clock, against the fake service.</summary>
public sealed class WebAppAutoSyncerTests : IDisposable
{
    private readonly WebAppTestBed m_Bed = new();
    private readonly FakeUser m_User;

    public WebAppAutoSyncerTests()
    {
        // m_Bed is a field initialiser and so exists before this body runs.
        m_User = m_Bed.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        m_User.IsInitialUploaded = true;
        Directory.CreateDirectory(m_Bed.DataFolder);
    }

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Counted anew from the request log at each read. The method is part of the match, so the POST
    /// uploads to the same path do not raise it.
    /// </summary>
    private int Listings => m_Bed.Service.Requests.Count(r => r is { Method: "GET", Path: "/api/me/avatars" });

    private void SignIn()
    {
        m_Bed.SignIn(m_User);
        // The repository has to load the account as well, since the loop skips its turns while the
        // user is anonymous.
        m_Bed.Run(() => UserAccountRepository.Instance!.Load());
    }

    // Long frames: minutes of game time without tens of thousands of frames.
    private void AdvanceGameTime(double milliseconds)
    {
        var frame = m_Bed.Host.FrameLength;
        // At 250 ms a frame, one interval of 300000 ms takes 1200 frames. The former length is put
        // back afterwards for the waits that follow.
        m_Bed.Host.FrameLength = TimeSpan.FromMilliseconds(250);
        m_Bed.Host.Advance(milliseconds);
        m_Bed.Host.FrameLength = frame;
    }

    // Started directly on the main thread, as the start-up does: the loop never ends, and a task the host
    // started for it would keep the test from ending.
    private static void StartLoop() => _ = WebAppAutoSyncer.StartSync();

    /// <summary>
    /// The list request is only part of a run, so the flag must be down too before a test looks at
    /// the uploaded avatars. The count is compared for equality, so a surplus run makes the wait
    /// fail instead of passing unseen.
    /// </summary>
    private void UntilListed(int count) =>
        m_Bed.Host.RunUntilReal(() => Listings == count && !WebAppAutoSyncer.isSyncWithServer);

    [Fact]
    public void A_run_happens_at_once_and_then_every_300000_ms_of_game_time()
    {
        MyAvatarRepository.Instance!.InitData();
        SignIn();

        StartLoop();
        UntilListed(1);
        // Stops at 299000 of 300000 ms, where no second run may have begun; the 1000 ms below
        // complete the interval.
        AdvanceGameTime(WebAppAutoSyncer.TRY_SYNC_INTERVAL - 1000);
        Assert.Equal(1, Listings);

        AdvanceGameTime(1000);
        UntilListed(2);
        // Still four after two runs, so the second did not upload the same avatars again.
        Assert.Equal(4, m_User.Avatars.Count);
    }

    [Fact]
    public void Turns_are_skipped_while_the_user_is_anonymous()
    {
        m_Bed.Run(() => UserAccountRepository.Instance!.InitData());
        // Stored but not read: only a run would read it.
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR, JsonProfile.StoredDocument.Serialize(DefaultOfficialAvatars.DeepCopy()));

        StartLoop();
        // 600100 ms cover the turn at the start and the two after it, and all three must be
        // skipped.
        AdvanceGameTime(2 * WebAppAutoSyncer.TRY_SYNC_INTERVAL + 100);
        Assert.Null(MyAvatarRepository.Instance!.LoadedMyAvatars);

        // Signing in does not wake the loop. The already running loop picks up the account at its
        // next turn.
        SignIn();
        AdvanceGameTime(WebAppAutoSyncer.TRY_SYNC_INTERVAL);
        UntilListed(1);
        Assert.NotNull(MyAvatarRepository.Instance.LoadedMyAvatars);
    }

    [Fact]
    public void A_turn_while_the_library_is_busy_is_skipped_and_the_next_one_runs()
    {
        MyAvatarRepository.Instance!.InitData();
        SignIn();
        StartLoop();
        UntilListed(1);
        // The upload is held until the turn has come and gone, however long the frames take.
        var upload = new RequestGate();
        // The gate counts the request when it arrives and keeps back the answer until Release,
        // which holds the library in the Adding state.
        m_Bed.Service.Script("POST", "/api/me/avatars", FakeFault.Hold(upload));
        var adding = m_Bed.Host.Start(() => MyAvatarRepository.Instance.AddMyAvatar(new MyAvatar
        {
            AvatarId = Guid.NewGuid().ToString(),
            FilePath = "VRoidHub",
            CharacterModelId = "m1",
            IconPath = m_Bed.StoreFile("m1.png", [1]),
        }));
        // Without this wait the turn could come before the upload has reached the service.
        m_Bed.Host.RunUntilReal(() => upload.Arrived == 1);
        Assert.Equal(Status.Adding, MyAvatarRepository.Instance.Status);

        AdvanceGameTime(WebAppAutoSyncer.TRY_SYNC_INTERVAL);

        Assert.Equal(1, Listings);
        // The upload is still open after the whole interval, so the library was busy when the turn
        // came.
        Assert.False(adding.IsCompleted);
        upload.Release();
        m_Bed.Host.RunUntilReal(() => adding.IsCompleted);
        AdvanceGameTime(WebAppAutoSyncer.TRY_SYNC_INTERVAL);
        UntilListed(2);
    }

    [Fact]
    public void A_run_that_fails_is_logged_and_the_next_turn_completes()
    {
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR, JsonProfile.StoredDocument.Serialize(DefaultOfficialAvatars.DeepCopy()));
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR, DefaultOfficialAvatars.VESNIA_ID);
        // The library and the current avatar above are readable, so this list is the one thing
        // that makes the run fail.
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR, "{ broken");
        SignIn();

        StartLoop();
        m_Bed.Host.RunUntil(() => m_Bed.LogSink.Contains(LogLevel.Error, "Failed to load my avatars from the server side."));
        // The flag must drop after a failure too, or UntilListed below could never be satisfied.
        Assert.False(WebAppAutoSyncer.isSyncWithServer);
        // The run broke off before it asked the service for the list.
        Assert.Equal(0, Listings);

        // An empty list can be read again, and the same loop, not started anew, must recover at
        // its next turn.
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR, "[]");
        AdvanceGameTime(WebAppAutoSyncer.TRY_SYNC_INTERVAL);
        UntilListed(1);
        Assert.Equal(4, m_User.Avatars.Count);
    }
}
