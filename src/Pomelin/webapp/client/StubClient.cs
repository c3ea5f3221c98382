/*
 * Answers client operations by passing them to a new WebAppClient, failing on purpose, finishing
 * without a request, or returning made-up catalogue data. Saving, updating and deleting an avatar
 * put a staged failure or a wait first, and the call goes on to the service once it gets past
 * that. A client is dropped after one operation, so the deletion counter and the two storage
 * addresses are static; the callback handed to StaticState puts them back to their starting
 * values. The catalogue is assembled by the private factory methods at the end, which read the
 * storage addresses at the moment of the call.
 */
using System.Globalization;
using Pomelin.Common.Exception;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client;

/// <summary>
/// A development double for trying the app's flows against failures and fake catalogue data, used only while
/// <see cref="Constants.ENABLE_STUB_CLIENT"/> is on. Most operations still go to the service through a new
/// signed-in client.
/// </summary>
public class StubClient : BaseClient, IWebAppClient
{
    public const string DefaultStorageAddress = "https://storage.invalid/motions/";
    public const string DefaultPublicStorageAddress = "https://storage.invalid/images/";

    /// <summary>
    /// Serves both as the limit in DeleteAvatar and as the number in its message, so the two cannot
    /// drift apart.
    /// </summary>
    private const int errorCount = 5;

    // How many deletions have failed in this run.
    private static int error;

    /// <summary>
    /// Null means not set: the property then answers with its default, and assigning null brings
    /// the default back.
    /// </summary>
    private static string? s_StorageAddress;
    private static string? s_PublicStorageAddress;

    /// <summary>
    /// The upper bound handed to the draw and the number quoted in the failure message; a larger
    /// value makes failures rarer.
    /// </summary>
    private readonly int randRange = 4;
    private readonly Func<int, int> m_Draw;

    /// <summary>
    /// Runs once per process, before the first use of the class, so the reset callback is
    /// registered a single time however many stubs are created.
    /// </summary>
    static StubClient()
    {
        StaticState.Register(() =>
        {
            error = 0;
            s_StorageAddress = null;
            s_PublicStorageAddress = null;
        });
    }

    /// <summary>
    /// Random.Shared.Next(range) excludes its upper bound, so a range of 4 draws 0, 1, 2 or 3 with
    /// equal chance.
    /// </summary>
    public StubClient()
        : this(Random.Shared.Next)
    {
    }

    /// <summary>A stub whose draw for <see cref="SaveAvatar"/> is <paramref name="draw"/>(range).</summary>
    internal StubClient(Func<int, int> draw)
    {
        m_Draw = draw;
    }

    /// <summary>The development storage host's address for motion asset bundles, ending in "/"; a setting.</summary>
    public static string S3_URL_STG
    {
        // Read anew on each access, so a changed address shows up in the next catalogue call,
        // while records already handed out keep the old one.
        get => s_StorageAddress ?? DefaultStorageAddress;
        set => s_StorageAddress = value;
    }

    /// <summary>The development storage host's address for images, ending in "/"; a setting.</summary>
    public static string S3_URL_STG_PUBLIC
    {
        get => s_PublicStorageAddress ?? DefaultPublicStorageAddress;
        set => s_PublicStorageAddress = value;
    }

    /// <summary>
    /// Not an async method, so the exception is thrown by the call itself and not through a
    /// returned task; a caller's try block must enclose the call, not just a later await.
    /// </summary>
    public Task<bool> RegisterUser(string name, string id, string email, string password) =>
        throw new StubDebugException("ログイン中に新規ユーザー登録はできません。");

    public Task<bool> ConfirmEmail(string email, int verificationCode) =>
        throw new StubDebugException("ログイン中にメール確認はできません。");

    /// <summary>
    /// The user, or the failure, is whatever WebAppClient gives; nothing is staged here.
    /// </summary>
    public Task<User?> LogIn(string email, string password) => new WebAppClient().LogIn(email, password);

    /// <summary>
    /// Uses the same inherited ClearCookie as WebAppClient, so signing out through the stub is real
    /// and not simulated.
    /// </summary>
    public Task LogOut() => ClearCookie();

    public Task<User> GetProfile() => new WebAppClient().GetProfile();

    public Task ResetPassword(string email) =>
        throw new StubDebugException("ログイン中にパスワードリセットできません。");

    /// <summary>
    /// Reports success after Frames.Next without looking at either password, so the account keeps
    /// its current one.
    /// </summary>
    public Task ChangePassword(string currentPassword, string newPassword) => Frames.Next();

    public Task UpdateIsInitialUpdated() => new WebAppClient().UpdateIsInitialUpdated();

    public Task UpdateProfile(string displayName) => Frames.Next();

    public Task UpdateProfilePicture(byte[] data, string fileName) => Frames.Next();

    /// <summary>
    /// No request goes out: the flow after a deletion can be tried again and again with the same
    /// account.
    /// </summary>
    public Task DeleteUser() => Frames.Next();

    /// <summary>
    /// The answer is false every time, which lets the caller's path for a refused resend be tried
    /// without raising an exception.
    /// </summary>
    public async Task<bool> ResendVerificationCode(string email)
    {
        await Frames.Next();
        return false;
    }

    public Task<List<UserAvatar>?> GetAvatars() => new WebAppClient().GetAvatars();

    /// <summary>Fails one call in <c>randRange</c> (4), else goes to the service.</summary>
    public async Task<UserAvatar?> SaveAvatar(MyAvatar avatar)
    {
        // Only a draw of 0 fails, so 1, 2 and 3 go on to the service. An injected draw that
        // returns 0 forces the failure, and one that returns 1 rules it out. As the method is
        // async, the exception arrives through the task.
        if (m_Draw(randRange) == 0)
        {
            throw new StubDebugException(string.Format(CultureInfo.InvariantCulture,
                "StubClient error: 1 / {0} の確率で失敗します。", randRange));
        }
        return await new WebAppClient().SaveAvatar(avatar);
    }

    public async Task<UserAvatar?> UpdateAvatar(MyAvatar avatar)
    {
        // The wait comes before WebAppClient looks at the avatar, so even an avatar it would
        // answer with null, without a request, takes the full delay.
        await Clock.Delay(15000);
        return await new WebAppClient().UpdateAvatar(avatar);
    }

    /// <summary>The first <c>errorCount</c> (5) deletions of a run fail; later ones go to the service.</summary>
    public async Task DeleteAvatar(MyAvatar avatar)
    {
        // Calls that find the counter at 0 to 4 fail; the sixth finds 5 and goes through. Nothing
        // here lowers the counter after a success, so failures return only when the static state
        // is reset.
        if (error < errorCount)
        {
            // Counted before the message is built, so the first failure reports 1 and the last one
            // 5.
            error++;
            throw new StubDebugException(string.Format(CultureInfo.InvariantCulture,
                "StubClient error: {0}回失敗すると成功します、現在{1}回目。", errorCount, error));
        }
        await new WebAppClient().DeleteAvatar(avatar);
    }

    /// <summary>An empty list: the stub owns nothing, not even the built-in packages.</summary>
    public async Task<List<MotionPackageModel>> GetMotionPackages()
    {
        await Clock.Delay(1);
        return new List<MotionPackageModel>();
    }

    /// <summary>The four fake catalogue packages, new records on every call.</summary>
    public async Task<List<MotionPackageModel>?> GetMotionPackagesInStore()
    {
        // Frames.Next makes the answer arrive after a wait, as a service call would, so callers
        // have to cope with a list that is not there yet.
        await Frames.Next();
        return new List<MotionPackageModel>
        {
            FakePackage("dc1a2a3e-8c5d-4b87-83dc-7fe93ef59b3e", "Cute motion set", "キュートモーションセット", true,
                new[] { NormalMotion("183b15f2-0f1f-4cf7-8e1c-fdaf5bdc9572", "cutestyle1_crouching") },
                CuteLocomotionSet()),
            FakePackage("79459c84-2561-4c94-be99-7fc5e82d9f4a", "Cute motion set(no locomotion)",
                "キュートポーズセット（移動なし）", false,
                new[] { NormalMotion("b920759a-6e9d-44b6-96ca-3ec34e96c574", "cutestyle2_pose1") },
                null),
            FakePackage("51e2c53a-537b-4ec6-a1d0-3be13358c523", "Strong motion set", "ストロングモーションセット", true,
                new[]
                {
                    NormalMotion("9b17e1af-b3c6-46ae-b86a-1190b449b56d", "fight_backhighkick"),
                    NormalMotion("91fd4aff-cb8e-4034-8a0d-bfc135bc8e41", "fight_combo"),
                    NormalMotion("5aae24e0-a594-47d6-ad0d-63ab968319ec", "fight_frontpanch"),
                    NormalMotion("4b108366-afba-49aa-8210-a27d9ce38aa3", "fight_highkick"),
                    NormalMotion("178c69ce-9949-42e2-87e4-b9d9af0e0e8e", "fight_turningkick"),
                },
                FightLocomotionSet()),
            FakePackage("48e858f5-c9ce-4744-9371-78224a1069bc", "Strong motion set(no locomotion)",
                "ストロングポーズセット（移動なし）", false,
                new[]
                {
                    NormalMotion("0477fe7d-4356-4d8c-a771-c8c033d24f1c", "cool_pose1"),
                    NormalMotion("098e0772-5016-4863-a69e-0ffb14d83d14", "cool_pose2"),
                    NormalMotion("1523d0cc-3129-40cc-b207-32f835b4c59a", "cool_pose3"),
                    NormalMotion("ee199474-eaf7-49f2-a086-50f9a2f34be5", "cool_pose4"),
                    NormalMotion("f4501dd7-c73c-457a-bfaa-8e33767045e2", "cool_pose5"),
                },
                null),
        };
    }

    public Task<PaidAvatarPagingModel> GetPaidAvatars(int page, string searchText, bool official, bool collab,
        bool purchased) =>
        throw new NotImplementedException();

    public Task<List<NewsModel>?> GetNews() => throw new NotImplementedException();

    /// <summary>
    /// Failures are already turned into false by WebAppClient, so no exception from the download
    /// itself comes through here.
    /// </summary>
    public Task<bool> DownloadFile(string url, string path) => new WebAppClient().DownloadFile(url, path);

    public Task<Texture2D?> GetTexture(string url) => new WebAppClient().GetTexture(url);

    /// <summary>
    /// The id also names the thumbnail image, so a new package needs a matching .png at the public
    /// storage address. In the catalogue above, hasBonus is true for the packages that bring a
    /// locomotion set and false for those that pass null.
    /// </summary>
    private static MotionPackageModel FakePackage(string id, string en, string ja, bool hasBonus, Motion[] motions,
        LocomotionSetModel? locomotionSet) => new()
    {
        Id = id,
        Name = new Name { En = en, Ja = ja },
        Thumbnail = S3_URL_STG_PUBLIC + id + ".png",
        HasBonus = hasBonus,
        Motions = motions.ToList(),
        LocomotionSetModel = locomotionSet,
    };

    /// <summary>
    /// Supplies one motion for each of the kinds "walk", "run" and "jump", as the Fight set does.
    /// </summary>
    private static LocomotionSetModel CuteLocomotionSet() => FakeLocomotionSet(
        "f2cd37bf-52c2-421d-802d-a992fe293502", "Cute", "キュート",
        LocomotionMotion("253b9aa3-4f98-427e-bd64-88a2dc2d8a6f", "cutestyle1_walk", "walk"),
        LocomotionMotion("39a5e393-b945-478c-8535-81c9985a79c9", "cutestyle1_run", "run"),
        LocomotionMotion("4fc0a59c-cfc1-4a47-b8fe-54179f9fddb9", "cutestyle1_jump", "jump"));

    private static LocomotionSetModel FightLocomotionSet() => FakeLocomotionSet(
        "a97be0ad-1f5a-414b-a8f1-f418fa5e041c", "Fight", "ファイト",
        LocomotionMotion("b44c3f57-60fa-49c1-961a-fc0470f125a6", "fight_walk", "walk"),
        LocomotionMotion("e870ad70-4563-446b-98d3-7bfe726918c4", "fight_run", "run"),
        LocomotionMotion("e6db490a-4a40-438d-bdfe-500ff4f8753d", "fight_jump", "jump"));

    /// <summary>
    /// The set's icon is looked up by the set's own id, not by the id of the package that holds it.
    /// </summary>
    private static LocomotionSetModel FakeLocomotionSet(string id, string en, string ja, params Motion[] motions) => new()
    {
        Id = id,
        Type = 0,
        Name = new Name { En = en, Ja = ja },
        Icon = S3_URL_STG_PUBLIC + id + ".png",
        Motions = motions.ToList(),
    };

    // Assets below the storage address are what the motion loader fetches as downloadable bundles.
    private static Motion NormalMotion(string id, string clipName) => new()
    {
        Id = id,
        Category = 0,
        Kind = "normal",
        AnimationClipName = clipName,
        Name = clipName,
        Icon = S3_URL_STG_PUBLIC + id + ".png",
        Asset = S3_URL_STG + id + "-" + UserEnvironment.Platform,
        AssetVersion = 0,
        IsLoop = false,
    };

    /// <summary>
    /// Differs from NormalMotion in its category, in a kind chosen by the caller, and in leaving
    /// AnimationClipName null: the clip name is kept only as the display name.
    /// </summary>
    private static Motion LocomotionMotion(string id, string clipName, string kind) => new()
    {
        Id = id,
        Category = 1,
        Kind = kind,
        Name = clipName,
        AnimationClipName = null,
        Icon = S3_URL_STG_PUBLIC + id + ".png",
        Asset = S3_URL_STG + id + "-" + UserEnvironment.Platform,
        AssetVersion = 0,
        IsLoop = false,
    };
}
