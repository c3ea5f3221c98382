/*
 * Covers the stub client that the factory hands out while the development flag is on, and where it
 * departs from the signed-in client: staged failures, a slow update, a fixed catalogue and account
 * changes that send nothing. Most checks compare what the stub answers with the requests the fake
 * service recorded, which shows whether a call was passed on or answered locally. The constructor
 * turns the flag on and adds one user; tests that need a session sign that user in themselves.
 */
using Pomelin.Common.Exception;
using Pomelin.Engine;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Seam;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>The development stub behind <see cref="Constants.ENABLE_STUB_CLIENT"/>.</summary>
public sealed class StubClientTests : IDisposable
{
    private readonly WebAppTestBed m_Bed = new();
    private readonly FakeUser m_User;

    public StubClientTests()
    {
        // xUnit builds a new instance for each test case, so the flag is set again ahead of every
        // one of them.
        Constants.ENABLE_STUB_CLIENT = true;
        m_User = m_Bed.Service.AddUser("ann@example.com", "correct horse");
    }

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// The file path is a fixed word and not a stored file, so an upload built from this avatar
    /// needs just an icon on disk.
    /// </summary>
    private static MyAvatar Avatar() => new() { Id = "id-1", AvatarId = "a1", FilePath = "VRoidHub", CharacterModelId = "m1" };

    [Fact]
    public void With_the_flag_a_stored_cookie_gives_the_stub_and_none_the_anonymous_client()
    {
        // The flag alone is not enough: without a stored cookie the factory still gives the
        // anonymous client.
        Assert.IsType<AnonymousClient>(WebAppClientFactory.Create());

        m_Bed.SignIn(m_User);

        Assert.IsType<StubClient>(WebAppClientFactory.Create());
    }

    [Fact]
    public void Anonymous_sign_in_and_motion_catalogue_go_through_the_stub_but_the_avatar_catalogue_does_not()
    {
        var client = new AnonymousClient();

        var user = m_Bed.Run(() => client.LogIn("ann@example.com", "correct horse"));
        var store = m_Bed.Run(() => client.GetMotionPackagesInStore());
        m_Bed.Run(() => client.GetPaidAvatars(1, "", true, false, false));

        Assert.NotNull(user);
        Assert.Equal(4, store!.Count);
        // Three calls, two requests: the motion catalogue was answered without the service, while
        // the sign-in and the avatar catalogue reached it.
        Assert.Equal(new[] { "/api/users/login", "/api/avatars" }, m_Bed.Service.Requests.Select(r => r.Path).ToArray());
    }

    [Fact]
    public void First_five_deletions_of_a_run_fail_counting_up_and_the_sixth_reaches_the_service()
    {
        m_Bed.SignIn(m_User);
        // Gives the sixth deletion something to remove. The record ids differ ("r1" here, "id-1"
        // in the request's avatar), and the shared value is the avatar id "a1".
        m_User.Avatars.Add(new FakeAvatar { Id = "r1", AvatarId = "a1" });

        // Each deletion uses a new StubClient, so the count has to outlive the instance. ToList
        // forces the five failures to happen now; a lazy sequence would run them after the
        // deletion below and spoil the order.
        var messages = Enumerable.Range(0, 5)
            .Select(_ => m_Bed.Fails<StubDebugException>(() => new StubClient().DeleteAvatar(Avatar())).Message)
            .ToList();
        m_Bed.Run(() => new StubClient().DeleteAvatar(Avatar()));

        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"StubClient error: 5回失敗すると成功します、現在{i}回目。"), messages);
        // Single also proves that the five failed deletions sent nothing.
        Assert.Equal("DELETE", m_Bed.Service.Requests.Single().Method);
        Assert.Empty(m_User.Avatars);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void Upload_fails_only_when_the_draw_is_zero(int draw, bool fails)
    {
        m_Bed.SignIn(m_User);
        m_Bed.StoreFile("icon.png", new byte[] { 1 });
        var avatar = Avatar();
        avatar.IconPath = "/icon.png";
        var ranges = new List<int>();
        // The draw is passed in, which makes the chance predictable; the lambda notes the range it
        // was asked for and returns the value of the case.
        var stub = new StubClient(range =>
        {
            ranges.Add(range);
            return draw;
        });

        if (fails)
        {
            var failure = m_Bed.Fails<StubDebugException>(() => stub.SaveAvatar(avatar));
            Assert.Equal("StubClient error: 1 / 4 の確率で失敗します。", failure.Message);
        }
        else
        {
            m_Bed.Run(() => stub.SaveAvatar(avatar));
        }

        // One draw per upload, over a range of 4, with 0 as the failing value: that is the 1 in 4
        // the message speaks of.
        Assert.Equal(new[] { 4 }, ranges);
        // A failing draw stops the upload before anything is sent.
        Assert.Equal(fails ? 0 : 1, m_Bed.Service.Requests.Count);
    }

    [Fact]
    public void Update_answers_no_earlier_than_15_seconds_after_the_call()
    {
        var http = new ScriptedHttpClient().ThenOk("{\"avatar\":{\"id\":\"r1\"}}");
        WebAppServices.Http = http;
        var calledAt = -1.0;
        var answeredAt = -1.0;

        m_Bed.Run(async () =>
        {
            // Read inside the run, so that time spent on the clock before the call does not count
            // towards the 15 seconds.
            calledAt = Time.Elapsed;
            await new StubClient().UpdateAvatar(Avatar());
            answeredAt = Time.Elapsed;
        }, realIo: false);

        Assert.True(answeredAt - calledAt >= 15.0, $"answered after {answeredAt - calledAt} s");
        // The request itself also goes out 15 s or later, so the wait comes before the sending and
        // not between the answer and the return.
        Assert.True(http.Tries.Single().Seconds - calledAt >= 15.0);
    }

    [Fact]
    public void Owned_packages_are_an_empty_list_without_the_built_in_ones()
    {
        Assert.Empty(m_Bed.Run(() => new StubClient().GetMotionPackages()));
    }

    [Fact]
    public void Fake_catalogue_points_at_the_development_storage()
    {
        var packages = m_Bed.Run(() => new StubClient().GetMotionPackagesInStore())!;

        // Pins the order as well as the ids, since the checks below pick packages by index.
        Assert.Equal(new[] { "dc1a2a3e-8c5d-4b87-83dc-7fe93ef59b3e", "79459c84-2561-4c94-be99-7fc5e82d9f4a",
                "51e2c53a-537b-4ec6-a1d0-3be13358c523", "48e858f5-c9ce-4744-9371-78224a1069bc" },
            packages.Select(p => p.Id).ToArray());
        Assert.Equal(new[] { 1, 1, 5, 5 }, packages.Select(p => p.Motions!.Count).ToArray());
        // The first and third packages bring a locomotion set, which is why the later checks use
        // indexes 0 and 2.
        Assert.Equal(new[] { true, false, true, false }, packages.Select(p => p.LocomotionSetModel is not null).ToArray());
        var cute = packages[0];
        // Thumbnails are built from the public base address and the package id, while motion
        // assets use the other base and end in the platform name.
        Assert.Equal(StubClient.S3_URL_STG_PUBLIC + cute.Id + ".png", cute.Thumbnail);
        Assert.Equal(StubClient.S3_URL_STG + "183b15f2-0f1f-4cf7-8e1c-fdaf5bdc9572-Android", cute.Motions![0].Asset);
        Assert.Equal(("normal", "cutestyle1_crouching"), (cute.Motions[0].Kind, cute.Motions[0].AnimationClipName));
        Assert.Equal(new[] { "walk", "run", "jump" }, cute.LocomotionSetModel!.Motions!.Select(m => m.Kind).ToArray());
        // Locomotion motions are told apart by their kind; they carry category 1 and no clip name.
        Assert.All(cute.LocomotionSetModel.Motions!, m => Assert.Equal((1, null), (m.Category, m.AnimationClipName)));
        Assert.Equal(("Fight", "ファイト"), (packages[2].LocomotionSetModel!.Name!.En, packages[2].LocomotionSetModel!.Name!.Ja));
    }

    [Fact]
    public void Account_changes_send_nothing_and_resending_the_code_answers_false()
    {
        var stub = new StubClient();

        m_Bed.Run(() => stub.ChangePassword("a", "b"));
        m_Bed.Run(() => stub.UpdateProfile("n"));
        m_Bed.Run(() => stub.UpdateProfilePicture(new byte[] { 1 }, "p.png"));
        m_Bed.Run(() => stub.DeleteUser());

        // False is the stub's plain answer here, whereas the signed-in client throws for the same
        // call.
        Assert.False(m_Bed.Run(() => stub.ResendVerificationCode("ann@example.com")));
        Assert.Empty(m_Bed.Service.Requests);
    }

    /// <summary>
    /// A null message means that only the type of the exception is compared.
    /// </summary>
    public static TheoryData<string, Type, string?> Refusals() => new()
    {
        { "RegisterUser", typeof(StubDebugException), "ログイン中に新規ユーザー登録はできません。" },
        { "ConfirmEmail", typeof(StubDebugException), "ログイン中にメール確認はできません。" },
        { "ResetPassword", typeof(StubDebugException), "ログイン中にパスワードリセットできません。" },
        { "GetPaidAvatars", typeof(NotImplementedException), null },
        { "GetNews", typeof(NotImplementedException), null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_and_missing_operations_throw_at_the_call(string call, Type failureType, string? message)
    {
        var stub = new StubClient();
        // As an Action, each lambda drops the task it gets. An exception stored in that task would
        // go unseen, so the test passes only if the method throws during the call.
        Action act = call switch
        {
            "RegisterUser" => () => stub.RegisterUser("n", "i", "e", "p"),
            "ConfirmEmail" => () => stub.ConfirmEmail("e", 1),
            "ResetPassword" => () => stub.ResetPassword("e"),
            "GetPaidAvatars" => () => stub.GetPaidAvatars(1, "", true, true, true),
            _ => () => stub.GetNews(),
        };

        var failure = Assert.Throws(failureType, act);

        if (message is not null)
        {
            Assert.Equal(message, failure.Message);
        }
    }

    [Fact]
    public void Log_out_forgets_the_cookie()
    {
        m_Bed.SignIn(m_User);

        m_Bed.Run(() => new StubClient().LogOut());

        // With the flag on, a stored cookie would have given a StubClient, so the anonymous client
        // shows that the cookie is gone.
        Assert.IsType<AnonymousClient>(WebAppClientFactory.Create());
    }
}
