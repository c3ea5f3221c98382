/*
 * Exercises the client used before sign-in on a test bed that holds preferences, a fake web
 * service and a way to run asynchronous calls frame by frame. The constructor stores a library of
 * four avatars, which the client loads at its first list call and then shares between client
 * objects, so most tests make a new client for each step and still see earlier changes. Profile,
 * avatars and built-in motions are answered locally, account changes throw at the call, and
 * sign-up, sign-in, catalogues and downloads are checked through the requests the service
 * recorded.
 */
using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.Json;
using Pomelin.Engine.Net;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.TestServers;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Model;
using Pomelin.WebApp.Seam;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>The client before sign-in: local answers, refusals, the built-in packages and the calls it passes on.</summary>
public sealed class AnonymousClientTests : IDisposable
{
    /// <summary>
    /// Base time for the avatars; tests add seconds to it, so an UpdatedAt value tells which write
    /// it came from.
    /// </summary>
    private static readonly DateTime s_Stored = new(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private readonly WebAppTestBed m_Bed = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own bed
    /// and these four avatars: "id-1" stamped 03:04:06 up to "id-4" stamped 03:04:09.
    /// </summary>
    public AnonymousClientTests()
    {
        StoreLibrary(Enumerable.Range(1, 4).Select(i => new MyAvatar
        {
            Id = "id-" + i,
            AvatarId = "brightfen-000-0000-0000-00000000000" + i,
            Name = "Official " + i,
            FilePath = "Avatars/" + i,
            UpdatedAt = s_Stored.AddSeconds(i),
        }).ToList());
    }

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Writes only the stored document. A list that the client has already loaded does not change
    /// with it.
    /// </summary>
    private void StoreLibrary(List<MyAvatar> avatars) =>
        m_Bed.Preferences.Set("pomelin_my_avatar", JsonProfile.StoredDocument.Serialize(avatars));

    /// <summary>
    /// The Id differs on purpose from the stored "id-N" records, so a test can see whether an
    /// operation matched by AvatarId and whose Id survived.
    /// </summary>
    private static MyAvatar Avatar(string avatarId, int second) => new()
    {
        Id = "new-" + avatarId,
        AvatarId = avatarId,
        UpdatedAt = s_Stored.AddSeconds(second),
    };

    /// <summary>
    /// Asks through a new client each time; what the tests see between calls is therefore shared
    /// state and not a field of one client.
    /// </summary>
    private List<UserAvatar> Avatars() => m_Bed.Run(() => new AnonymousClient().GetAvatars())!;

    public static TheoryData<string> LocalOperations() => new()
    {
        "GetProfile", "GetAvatars", "SaveAvatar", "UpdateAvatar", "DeleteAvatar", "GetMotionPackages", "GetNormalMotions",
    };

    [Theory]
    [MemberData(nameof(LocalOperations))]
    public void Local_answer_never_arrives_within_the_call(string operation)
    {
        var client = new AnonymousClient();
        // These starting values fail the test if the lambda never runs: the flag stays true, and
        // -1 + 1 is not -1.
        var doneWithinTheCall = true;
        long calledInFrame = -1;
        long doneInFrame = -1;

        m_Bed.Run(async () =>
        {
            calledInFrame = Time.FrameCount;
            Task task = operation switch
            {
                "GetProfile" => client.GetProfile(),
                "GetAvatars" => client.GetAvatars(),
                "SaveAvatar" => client.SaveAvatar(Avatar("x", 1)),
                "UpdateAvatar" => client.UpdateAvatar(Avatar("brightfen-000-0000-0000-000000000002", 1)),
                "DeleteAvatar" => client.DeleteAvatar(Avatar("brightfen-000-0000-0000-000000000002", 1)),
                "GetMotionPackages" => client.GetMotionPackages(),
                _ => client.GetNormalMotions(),
            };
            // Must be read before the await, after which the task would be complete in any case.
            doneWithinTheCall = task.IsCompleted;
            await task;
            doneInFrame = Time.FrameCount;
        }, realIo: false);

        Assert.False(doneWithinTheCall);
        // Exactly one frame later, neither the same frame nor two on, and without a request to the
        // service.
        Assert.Equal(calledInFrame + 1, doneInFrame);
        Assert.Empty(m_Bed.Service.Requests);
    }

    [Fact]
    public void Avatar_list_is_read_once_from_the_stored_library_in_stored_order()
    {
        var avatars = Avatars();

        Assert.Equal(new[] { "id-1", "id-2", "id-3", "id-4" }, avatars.Select(a => a.Id).ToArray());
        Assert.All(avatars, a =>
        {
            Assert.False(a.IsSavedToServer);
            Assert.Null(a.UserId);
            Assert.Null(a.AvatarUrl);
            Assert.Null(a.Icon);
            Assert.Null(a.MetaData);
            Assert.Equal(LoaderFactory.Type.BuiltIn, a.LoaderType);
        });
        // The stored DateTime comes back as Unix seconds; the first avatar carries the base time
        // plus one second.
        Assert.Equal(s_Stored.AddSeconds(1).ToUnixTimeSeconds(), avatars[0].UpdatedAt);

        // Changes to the stored library are not seen again in this run.
        StoreLibrary(new List<MyAvatar>());
        // Same compares references: a second read of the now empty library would give another
        // list, even if its content were equal.
        Assert.Same(avatars, Avatars());
        Assert.Equal(4, Avatars().Count);
    }

    [Fact]
    public void List_is_the_clients_own_so_callers_changes_are_seen_by_later_operations()
    {
        // Removes from the returned list itself. Were it a copy, the next call would still count
        // 4.
        Avatars().RemoveAt(0);

        Assert.Equal(3, Avatars().Count);
    }

    [Fact]
    public void Save_appends_even_a_second_entry_of_one_avatar_and_update_and_delete_take_the_first()
    {
        // The library already holds this AvatarId as "id-2". Saving does not replace it but adds a
        // fifth entry, found at index 4 below.
        var saved = m_Bed.Run(() => new AnonymousClient().SaveAvatar(Avatar("brightfen-000-0000-0000-000000000002", 100)));
        Assert.Equal(("new-brightfen-000-0000-0000-000000000002", false), (saved!.Id, saved.IsSavedToServer));
        Assert.Same(saved, Avatars()[4]);

        // The match is by AvatarId and takes the first hit: "id-2" keeps its Id and gets second
        // 200, while the appended entry stays at second 100.
        var updated = m_Bed.Run(() => new AnonymousClient().UpdateAvatar(Avatar("brightfen-000-0000-0000-000000000002", 200)));
        Assert.Equal("id-2", updated!.Id);
        Assert.Equal(s_Stored.AddSeconds(200).ToUnixTimeSeconds(), updated.UpdatedAt);
        Assert.Equal(s_Stored.AddSeconds(100).ToUnixTimeSeconds(), Avatars()[4].UpdatedAt);

        // The first match goes again, so "id-2" disappears and the appended duplicate is left as
        // the last of four.
        m_Bed.Run(() => new AnonymousClient().DeleteAvatar(Avatar("brightfen-000-0000-0000-000000000002", 0)));
        Assert.Equal(new[] { "id-1", "id-3", "id-4", "new-brightfen-000-0000-0000-000000000002" },
            Avatars().Select(a => a.Id).ToArray());
    }

    [Theory]
    [InlineData("UpdateAvatar")]
    [InlineData("DeleteAvatar")]
    public void Unknown_avatar_fails_after_the_wait_and_changes_nothing(string operation)
    {
        var unknown = Avatar("never-saved", 1);

        // The failure comes through the running call, unlike the account refusals further down,
        // which throw before a task is returned.
        m_Bed.Fails<InvalidOperationException>(operation == "UpdateAvatar"
            ? () => new AnonymousClient().UpdateAvatar(unknown)
            : () => new AnonymousClient().DeleteAvatar(unknown), realIo: false);

        Assert.Equal(4, Avatars().Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"not\":\"a list\"}")]
    [InlineData("[{\"Id\":")]
    [InlineData("null")]
    public void Missing_or_broken_stored_library_fails_and_is_read_again_next_time(string document)
    {
        // Replaces the constructor's library before the first read; once a list is loaded, a
        // broken document would go unnoticed.
        m_Bed.Preferences.Set("pomelin_my_avatar", document);

        m_Bed.Fails<InvalidDataException>(() => new AnonymousClient().GetAvatars(), realIo: false);

        // A failed read leaves nothing behind: the next call reads the repaired document and finds
        // its single avatar.
        StoreLibrary(new List<MyAvatar> { Avatar("a", 1) });
        Assert.Equal("a", Assert.Single(Avatars()).AvatarId);
    }

    [Fact]
    public void Profile_is_a_new_anonymous_record_per_client()
    {
        var first = m_Bed.Run(() => new AnonymousClient().GetProfile());
        var second = m_Bed.Run(() => new AnonymousClient().GetProfile());

        // Equal content is not enough here: a shared record would let one caller's change show up
        // in another's profile.
        Assert.NotSame(first, second);
        Assert.Equal(("Anonymous", "AnonymousUser", "", "", null, false, 0, true),
            (second.AccountName, second.DisplayName, second.Email, second.Password, second.Picture,
                second.IsEmailConfirmed, second.Point, second.IsInitialUploaded));
    }

    /// <summary>
    /// Each call with the exact message it must throw; UpdateProfile and UpdateProfilePicture share
    /// one text.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "LogOut", "AnonymousにLogOut機能はありません。" },
        { "ChangePassword", "Anonymousはパスワードの変更はできません。" },
        { "UpdateIsInitialUpdated", "AnonymousはIsInitialUpdatedの更新はできません。" },
        { "UpdateProfile", "AnonymousはProfileの更新はできません。" },
        { "UpdateProfilePicture", "AnonymousはProfileの更新はできません。" },
        { "DeleteUser", "Anonymousはアカウント削除できません。" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Account_changes_are_refused_at_the_call(string call, string message)
    {
        var client = new AnonymousClient();
        Action act = call switch
        {
            "LogOut" => () => client.LogOut(),
            "ChangePassword" => () => client.ChangePassword("a", "b"),
            "UpdateIsInitialUpdated" => () => client.UpdateIsInitialUpdated(),
            "UpdateProfile" => () => client.UpdateProfile("n"),
            "UpdateProfilePicture" => () => client.UpdateProfilePicture(new byte[] { 1 }, "p.png"),
            _ => () => client.DeleteUser(),
        };

        // The Action drops the returned task, so the exception has to leave the call itself; a
        // refusal carried only by a faulted task would fail here. Throws also demands exactly
        // ApplicationException, not a subclass.
        Assert.Equal(message, Assert.Throws<ApplicationException>(act).Message);
    }

    [Fact]
    public void Built_in_packages_are_the_default_motions_and_the_jump()
    {
        var packages = m_Bed.Run(() => new AnonymousClient().GetMotionPackages());

        Assert.Equal(2, packages.Count);
        var (standard, jump) = (packages[0], packages[1]);
        Assert.Equal((Constants.MOTION_PACKAGE_ID_DEFAULT_MOTION, "Default Motions", "デフォルトモーション", "", "Textures/Icon/icon_pomelin", true),
            (standard.Id, standard.Name!.En, standard.Name.Ja, standard.Thumbnail, standard.Icon, standard.HasBonus));
        Assert.Equal(new[] { "human_rock_dance", "human_pop_dance", "human_jojo_winner", "human_throw_the_heart", "human_sit_on_the_floor", "human_teru" },
            standard.Motions!.Select(m => m.AnimationClipName).ToArray());
        // Kinds and loop flags line up by index with the clip names above: only index 4,
        // "human_sit_on_the_floor", loops, and it is the only "short" one.
        Assert.Equal(new[] { "long", "long", "pose", "pose", "short", "pose" }, standard.Motions!.Select(m => m.Kind).ToArray());
        Assert.Equal(new[] { false, false, false, false, true, false }, standard.Motions!.Select(m => m.IsLoop).ToArray());
        var rock = standard.Motions![0];
        Assert.Equal(("a9ec5864-3136-4bc7-86bf-7004b813025b", 0, "human_rock_dance", "Textures/Icon/a9ec5864-3136-4bc7-86bf-7004b813025b",
                "Motions/Normal/human_rock_dance", 0u),
            (rock.Id, rock.Category, rock.Name, rock.Icon, rock.Asset, rock.AssetVersion));

        var set = standard.LocomotionSetModel!;
        Assert.Equal(("f8a8699a-cbb2-4233-94f9-c0c0866f8a51", 0, "Default"), (set.Id, set.Type, set.Name!.En));
        Assert.Equal(new[] { "walk_fwd", "run_fwd", "human_Jump" }, set.Motions!.Select(m => m.Name).ToArray());
        // Each asset is "Motions/Normal/" plus the motion's name, case included: "human_Jump"
        // here, but "human_jump" as the clip name in the jump package.
        Assert.Equal(new[] { "Motions/Normal/walk_fwd", "Motions/Normal/run_fwd", "Motions/Normal/human_Jump" },
            set.Motions!.Select(m => m.Asset).ToArray());
        // Locomotion motions differ from the package's own: category 1 instead of 0, and no clip
        // name.
        Assert.All(set.Motions!, m => Assert.Equal((1, null, false), (m.Category, m.AnimationClipName, m.IsLoop)));

        Assert.Equal((Constants.MOTION_PACKAGE_ID_SKATEBOARD, "Jump", "ジャンプ", "Textures/Icon/icon_mini_jump"),
            (jump.Id, jump.Name!.En, jump.Name.Ja, jump.Icon));
        var jumpMotion = Assert.Single(jump.Motions!);
        Assert.Equal((Constants.MOTION_ID_JUMP, "short", "human_jump"), (jumpMotion.Id, jumpMotion.Kind, jumpMotion.AnimationClipName));
        Assert.Equal(("d68c9ca4-4fb5-408d-a834-bb57660ff91a", 2, "スケートボード"),
            (jump.LocomotionSetModel!.Id, jump.LocomotionSetModel.Type, jump.LocomotionSetModel.Name!.Ja));
        // The list must exist and be empty; Assert.Empty fails on null.
        Assert.Empty(jump.LocomotionSetModel.Motions!);
    }

    [Fact]
    public void Every_request_for_the_built_in_records_makes_new_ones()
    {
        var first = m_Bed.Run(() => new AnonymousClient().GetMotionPackages());
        // Spoils a motion and a nested list, so records shared at either depth would show in the
        // second answer.
        first[0].Motions![0].Name = "changed";
        first[0].LocomotionSetModel!.Motions!.Clear();

        var second = m_Bed.Run(() => new AnonymousClient().GetMotionPackages());

        Assert.Equal("human_rock_dance", second[0].Motions![0].Name);
        Assert.Equal(3, second[0].LocomotionSetModel!.Motions!.Count);
        var motions = m_Bed.Run(() => new AnonymousClient().GetNormalMotions());
        // The six default motions followed by the jump, which therefore sits at index 6.
        Assert.Equal(7, motions.Count);
        Assert.Equal(Constants.MOTION_ID_JUMP, motions[6].Id);
    }

    public static TheoryData<string, string, string, string> ServiceCalls() => new()
    {
        // call, method, path, body exactly as sent
        { "RegisterUser", "POST", "/api/users",
            "{\"accountName\":\"ann\",\"displayName\":\"Ann\",\"email\":\"ann@example.com\",\"password\":\"correct horse\",\"lang\":\"en\"}" },
        { "ConfirmEmail", "PUT", "/api/users/confirmation", "{\"email\":\"ann@example.com\",\"token\":12345}" },
        { "ResendVerificationCode", "POST", "/api/users/confirmation", "{\"email\":\"ann@example.com\",\"lang\":\"en\"}" },
        { "ResetPassword", "POST", "/api/users/password/reset", "{\"email\":\"ann@example.com\",\"lang\":\"en\"}" },
    };

    [Theory]
    [MemberData(nameof(ServiceCalls))]
    public void Sign_up_calls_go_to_the_service(string call, string method, string path, string body)
    {
        // The last three calls need an account to act on, and confirming needs its code;
        // registering must find the address unused.
        if (call != "RegisterUser")
        {
            m_Bed.Service.AddUser("ann@example.com", "correct horse").VerificationCode = 12345;
        }
        var client = new AnonymousClient();

        var result = m_Bed.Run<bool>(call switch
        {
            "RegisterUser" => () => client.RegisterUser("Ann", "ann", "ann@example.com", "correct horse"),
            // The code as typed, "012345": it travels as a number.
            "ConfirmEmail" => () => client.ConfirmEmail("ann@example.com", int.Parse("012345")),
            "ResendVerificationCode" => () => client.ResendVerificationCode("ann@example.com"),
            _ => async () =>
            {
                // Has no result to pass on, so true only says that the call ended without an
                // exception.
                await client.ResetPassword("ann@example.com");
                return true;
            },
        });

        Assert.True(result);
        var sent = m_Bed.Service.Requests.Single();
        // The body is compared as text, so property order counts, and so does the token being the
        // unquoted number 12345, its leading zero lost in parsing.
        Assert.Equal((method, path, body), (sent.Method, sent.Path, RecordedParts.BodyText(sent)));
        Assert.Equal("Pomelin", sent.Header("X-BRIGHTFEN-APP"));
    }

    [Fact]
    public void Service_refusal_of_a_sign_up_reaches_the_caller()
    {
        var failure = m_Bed.Fails<WebRequestException>(() => new AnonymousClient().RegisterUser("Ann", "ann", "a@b.c", "short"));

        // The caller gets the HTTP status and the service's answer: its error code 1000 must still
        // be readable in Text.
        Assert.Equal(400, failure.ResponseCode);
        Assert.Contains("1000", failure.Text);
    }

    [Fact]
    public void Sign_in_goes_through_the_signed_in_client_and_hands_over()
    {
        m_Bed.Service.AddUser("ann@example.com", "correct horse");

        var user = m_Bed.Run(() => new AnonymousClient().LogIn("ann@example.com", "correct horse"));

        Assert.NotNull(user);
        // Signing in changes what the factory hands out: from here on Create gives the signed-in
        // client, although the call was made on an anonymous one.
        Assert.IsType<WebAppClient>(WebAppClientFactory.Create());
    }

    [Fact]
    public void Catalogues_news_and_downloads_go_to_the_service_without_a_cookie()
    {
        m_Bed.Service.AddFile("a.bin", new byte[] { 1 });
        var client = new AnonymousClient();

        m_Bed.Run(() => client.GetMotionPackagesInStore());
        m_Bed.Run(() => client.GetPaidAvatars(1, "", false, false, false));
        m_Bed.Run(() => client.GetNews());
        Assert.True(m_Bed.Run(() => client.DownloadFile(m_Bed.Service.FileUrl("a.bin"), Path.Combine(m_Bed.Folder, "a.bin"))));

        // The recorded order is the order of the calls above, with one request for each; the
        // download goes to the file's own address outside "/api".
        Assert.Equal(new[] { "/api/motionPackages", "/api/avatars", "/api/latestNews", "/files/a.bin" },
            m_Bed.Service.Requests.Select(r => r.Path).ToArray());
        Assert.All(m_Bed.Service.Requests, (RecordedRequest r) => Assert.Null(r.Header("Cookie")));
    }
}
