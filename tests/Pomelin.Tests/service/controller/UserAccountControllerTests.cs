using Pomelin.Common.Exception;
using Pomelin.Engine;
using Pomelin.Engine.Resources;
using Pomelin.Engine.UI.Testing;
using Pomelin.Engine.Localization;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.WebApp.Client;
using Pomelin.WebApp.Client;
using R3;
using Status = Pomelin.Service.Controller.UserAccountController.LogInProgressStatus;

namespace Pomelin.Tests.Service.Controller;

/// <summary>A synchronisation that answers as told and records how it was called.</summary>
internal sealed class ScriptedAvatarSync : IAvatarLibrarySync
{
    public AvatarSyncOutcome Outcome { get; set; } = new(true, false);

    public List<bool> LogInCalls { get; } = new();

    public Task<AvatarSyncOutcome> SyncOnLogin(bool isInitialUploaded)
    {
        LogInCalls.Add(isInitialUploaded);
        return Task.FromResult(Outcome);
    }

    public Task<AvatarSyncOutcome> SyncRegularly() => Task.FromResult(Outcome);

    public void StartSync()
    {
    }
}

public sealed class UserAccountControllerTests : IDisposable
{
    private readonly WebAppTestBed m_Bed = new();
    private readonly ScriptedAvatarSync m_Sync = new();
    private readonly FakeUser m_User;
    private readonly UiDriver m_Driver;

    public UserAccountControllerTests()
    {
        m_User = m_Bed.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        LocalizationService.SetTable(TermTable.ReadFile(RepositoryContent.File("Localization/terms.json")));
        ShellPrefabs.RegisterAll();
        AppCanvas.Create();
        m_Driver = new UiDriver(m_Bed.Host);
        AvatarLibrarySync.Current = m_Sync;
        m_Bed.Run(() => UserAccountRepository.Instance!.InitData());
        MyAvatarRepository.Instance!.InitData();
        UserSettingRepository.Instance!.InitData();
        MotionSettingRepository.Instance!.InitData();
    }

    public void Dispose() => m_Bed.Dispose();

    private static MyAvatar UserAvatar() => new()
    {
        Id = Guid.NewGuid().ToString(),
        AvatarId = Guid.NewGuid().ToString(),
        Name = "Mine",
        FilePath = "/mine.vrm",
    };

    private static GameObject LastDialog() =>
        EngineObject.FindObjectsByType<Transform>().Select(t => t.GameObject).Last(g => g.Name == "Dialog(Clone)");

    private void Answer(string panel)
    {
        m_Bed.Host.RunUntilReal(() => EngineObject.FindObjectsByType<Transform>().Any(t => t.GameObject.Name == "Dialog(Clone)"),
            TimeSpan.FromSeconds(30));
        var button = LastDialog().GetComponentsInChildren<Transform>(includeInactive: true)
            .First(t => t.GameObject.Name == panel).GameObject.GetComponentInChildren<DialogButton>()!;
        m_Driver.Click(button.GameObject);
        m_Bed.Host.Step(2);
    }

    private (Task<UserAccount> Task, List<Status> Stages) StartLogIn(UserAccountController controller)
    {
        var stages = new List<Status>();
        controller.LogInProgress.Subscribe(stages.Add);
        UserAccount? user = null;
        var run = m_Bed.Host.Start(async () => { user = await controller.LogIn("ann@example.com", "correct horse"); });
        return (run.ContinueWith(t => t.IsFaulted ? throw t.Exception!.InnerException! : user!, TaskScheduler.Default), stages);
    }

    private T Finish<T>(Task<T> task)
    {
        m_Bed.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(30));
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_first_log_in_asks_nothing_synchronises_and_sends_the_first_upload_mark()
    {
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(UserAvatar()));
        var controller = new UserAccountController();

        var (task, stages) = StartLogIn(controller);
        var user = Finish(task);

        Assert.True(user.IsInitialUploaded);
        Assert.True(m_User.IsInitialUploaded);
        Assert.Equal(new[] { false }, m_Sync.LogInCalls);
        Assert.Equal(new[] { Status.NoProgress, Status.LogIn, Status.ConfirmSavingAvatars, Status.SyncOnLogin,
            Status.HasFileLimitation, Status.UpdateIsInitialUpdated, Status.MotionPackageControllerLoad, Status.Finished }, stages);
        Assert.Equal(5, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count);
        Assert.DoesNotContain(EngineObject.FindObjectsByType<Transform>(), t => t.GameObject.Name == "Dialog(Clone)");
    }

    [Theory]
    [InlineData(new[] { "OkPanel", "OkPanel" }, false)] // delete, really delete
    [InlineData(new[] { "CancelPanel" }, true)] // save
    [InlineData(new[] { "OkPanel", "CancelPanel" }, true)] // delete, then save after all
    public void A_log_in_to_an_account_with_a_library_asks_whether_the_added_avatars_stay(string[] answers, bool kept)
    {
        m_User.IsInitialUploaded = true;
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(UserAvatar()));

        var (task, _) = StartLogIn(new UserAccountController());
        foreach (var panel in answers)
        {
            Answer(panel);
        }
        Finish(task);

        var library = MyAvatarRepository.Instance!.LoadedMyAvatars!;
        Assert.Equal(kept, library.Any(a => a.Name == "Mine"));
        Assert.Equal(4, library.Count(a => a.IsDefaultOfficialAvatar));
    }

    [Fact]
    public void A_log_in_with_only_the_default_avatars_asks_nothing()
    {
        m_User.IsInitialUploaded = true;
        var user = Finish(StartLogIn(new UserAccountController()).Task);

        Assert.Equal("ann", user.AccountName);
        Assert.Equal(new[] { true }, m_Sync.LogInCalls);
    }

    [Theory]
    [InlineData(false, UserAccountException.ErrorReason.SyncOnInitialLoginError)]
    [InlineData(true, UserAccountException.ErrorReason.SyncOnLoginError)]
    public void A_failed_synchronisation_signs_out_again_and_names_the_reason(bool initialUploaded, UserAccountException.ErrorReason reason)
    {
        m_User.IsInitialUploaded = initialUploaded;
        m_Sync.Outcome = new AvatarSyncOutcome(false, false);
        var controller = new UserAccountController();

        var (task, _) = StartLogIn(controller);
        m_Bed.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(30));

        var e = Assert.IsType<UserAccountException>(task.Exception!.InnerException);
        Assert.Equal(reason, e.Reason);
        Assert.Equal($"アバター同期（{reason}）に失敗しました。", e.Message);
        Assert.Equal(Status.Finished, controller.LogInProgress.Value);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.False(m_User.IsInitialUploaded && !initialUploaded);
    }

    [Fact]
    public void An_avatar_over_the_size_limit_shows_the_notice_without_holding_up_the_log_in()
    {
        m_Sync.Outcome = new AvatarSyncOutcome(true, true);
        var controller = new UserAccountController();

        var user = Finish(StartLogIn(controller).Task);

        Assert.True(user.IsInitialUploaded);
        Assert.Equal(Status.Finished, controller.LogInProgress.Value);
        m_Driver.FindByText(ScriptLocalization.AvatarSetting.FileSizeLimitaionTitle);
        m_Driver.FindByText(ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage);
    }

    [Fact]
    public void A_wrong_password_stops_at_the_log_in_stage_and_touches_nothing()
    {
        var controller = new UserAccountController();
        var task = m_Bed.Host.Start(async () => await controller.LogIn("ann@example.com", "wrong"));
        m_Bed.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(30));

        Assert.True(task.IsFaulted);
        Assert.Equal(Status.LogIn, controller.LogInProgress.Value);
        Assert.Empty(m_Sync.LogInCalls);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Equal(4, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count);
    }

    [Fact]
    public void Log_out_of_a_signed_in_account_resets_the_motion_buttons_and_keeps_unsent_avatars()
    {
        m_Bed.Run(() => MyAvatarRepository.Instance!.AddMyAvatar(UserAvatar()));
        Finish(StartLogIn(new UserAccountController()).Task);
        var buttons = MotionSettingRepository.Instance!;
        var before = Pomelin.Engine.Json.JsonProfile.StoredDocument.Serialize(MotionSettingRepository.CreateDefault());
        buttons.SetMotionButtonSetting(1, "changed");

        m_Bed.Run(() => new UserAccountController().LogOut());

        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.False(new BaseClient().HasCookie());
        Assert.Equal(before, Pomelin.Engine.Json.JsonProfile.StoredDocument.Serialize(buttons.MotionSetting));
        Assert.Contains(MyAvatarRepository.Instance!.LoadedMyAvatars!, a => a.Name == "Mine");
    }

    [Fact]
    public void Log_out_while_nobody_is_signed_in_leaves_the_other_data_alone()
    {
        var buttons = MotionSettingRepository.Instance!;
        buttons.SetMotionButtonSetting(1, "changed");
        var before = Pomelin.Engine.Json.JsonProfile.StoredDocument.Serialize(buttons.MotionSetting);

        m_Bed.Run(() => new UserAccountController().LogOut());

        Assert.Equal(before, Pomelin.Engine.Json.JsonProfile.StoredDocument.Serialize(buttons.MotionSetting));
    }
}
