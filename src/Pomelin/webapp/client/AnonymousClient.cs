using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Client.Request;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client;

/// <summary>
/// The client of a user who has not signed in. Sign-up, confirmation and password reset go to the service; the
/// sign-in and the catalogues go through a signed-in client; the profile and the stored avatars are answered on
/// the device; the two built-in motion packages are defined here. Local answers always arrive in a later frame.
/// </summary>
public class AnonymousClient : BaseClient, IWebAppClient
{
    private const int Tries = 3;

    // The local avatar list: read from the device on the first avatar operation of the run, then changed only
    // in memory. It is never written back.
    private static List<UserAvatar>? loadedUserAvatars;

    private readonly User anonymous = new()
    {
        AccountName = "Anonymous",
        DisplayName = "AnonymousUser",
        Email = "",
        Password = "",
        Picture = null,
        IsEmailConfirmed = false,
        Point = 0,
        IsInitialUploaded = true,
    };

    // (motion id, kind, clip name)
    private readonly List<(string Id, string Kind, string ClipName)> defaultMotionNames = new()
    {
        ("a9ec5864-3136-4bc7-86bf-7004b813025b", "long", Constants.DEFALUT_MOTION_NAME_2),
        ("c1801d38-110f-4399-9523-b3a0592b7754", "long", Constants.DEFALUT_MOTION_NAME_3),
        ("ee3cc141-6053-47d5-ab17-713bfef3d566", "pose", Constants.DEFALUT_MOTION_NAME_4),
        ("69fd39fa-b312-468b-8a10-8b496f8c6ec2", "pose", Constants.DEFALUT_MOTION_NAME_5),
        ("ed36317e-7c18-4344-9cfe-fc4616d15e1d", "short", Constants.DEFALUT_MOTION_NAME_6),
        ("1f50bbc4-211f-4ff6-a67f-c8e764eca4a9", "pose", Constants.DEFALUT_MOTION_NAME_8),
    };

    // (motion id, name, kind); the set's jump is "human_Jump", a different clip from the jump motion's.
    private readonly List<(string Id, string Name, string Kind)> defaultLocomotionData = new()
    {
        ("714a5fda-6a29-4b1e-9204-fb5d20a2ba98", "walk_fwd", "walk"),
        ("23d25340-285d-448d-897e-21132ae92ad1", "run_fwd", "run"),
        ("37da9ce2-2fc8-47b9-b351-8ef6ace4e6c1", "human_Jump", "jump"),
    };

    // (motion id, kind, clip name)
    private readonly List<(string Id, string Kind, string ClipName)> skateboardMotionNames = new()
    {
        (Constants.MOTION_ID_JUMP, "short", "human_jump"),
    };

    static AnonymousClient()
    {
        StaticState.Register(() => loadedUserAvatars = null);
    }

    public async Task<bool> RegisterUser(string name, string id, string email, string password)
    {
        await Request(POST, BASE_URL + "/users", new RegisterAccountRequest
        {
            AccountName = id,
            DisplayName = name,
            Email = email,
            Password = password,
            Lang = UserEnvironment.LanguageCode,
        }, retry: Tries);
        return true;
    }

    public async Task<bool> ConfirmEmail(string email, int verificationCode)
    {
        await Request(PUT, BASE_URL + "/users/confirmation",
            new EmailConfirmationRequest { Email = email, VerificationCode = verificationCode }, retry: Tries);
        return true;
    }

    public Task<User?> LogIn(string email, string password) => SignedInClient().LogIn(email, password);

    public Task LogOut() => throw new ApplicationException("AnonymousにLogOut機能はありません。");

    public async Task<User> GetProfile()
    {
        await Frames.Next();
        return anonymous;
    }

    public Task ResetPassword(string email) =>
        Request(POST, BASE_URL + "/users/password/reset",
            new ResetPasswordRequest { Email = email, Lang = UserEnvironment.LanguageCode }, retry: Tries);

    public Task ChangePassword(string currentPassword, string newPassword) =>
        throw new ApplicationException("Anonymousはパスワードの変更はできません。");

    public Task UpdateIsInitialUpdated() =>
        throw new ApplicationException("AnonymousはIsInitialUpdatedの更新はできません。");

    public Task UpdateProfile(string displayName) =>
        throw new ApplicationException("AnonymousはProfileの更新はできません。");

    public Task UpdateProfilePicture(byte[] data, string fileName) =>
        throw new ApplicationException("AnonymousはProfileの更新はできません。");

    public Task DeleteUser() => throw new ApplicationException("Anonymousはアカウント削除できません。");

    public async Task<bool> ResendVerificationCode(string email)
    {
        await Request(POST, BASE_URL + "/users/confirmation",
            new ResendVerificationCodeRequest { Email = email, Lang = UserEnvironment.LanguageCode }, retry: Tries);
        return true;
    }

    /// <summary>The local avatar list itself, not a copy.</summary>
    public async Task<List<UserAvatar>?> GetAvatars()
    {
        await Clock.Delay(1);
        return userAvatars;
    }

    /// <summary>Appends a local entry for the avatar, marked as not on the service, and returns it.</summary>
    public async Task<UserAvatar?> SaveAvatar(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        await Clock.Delay(1);
        var entry = LocalEntry(avatar);
        userAvatars.Add(entry);
        return entry;
    }

    /// <summary>Updates the first local entry of the avatar's <c>AvatarId</c>; fails when there is none.</summary>
    public async Task<UserAvatar?> UpdateAvatar(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        await Clock.Delay(1);
        var entry = userAvatars.First(a => string.Equals(a.AvatarId, avatar.AvatarId, StringComparison.Ordinal));
        entry.UpdatedAt = avatar.UpdatedAt.ToUnixTimeSeconds();
        entry.IsSavedToServer = false;
        return entry;
    }

    /// <summary>Removes the first local entry of the avatar's <c>AvatarId</c>; fails when there is none.</summary>
    public async Task DeleteAvatar(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        await Clock.Delay(1);
        var entries = userAvatars;
        entries.Remove(entries.First(a => string.Equals(a.AvatarId, avatar.AvatarId, StringComparison.Ordinal)));
    }

    /// <summary>A new list of the two built-in packages, the default motions first.</summary>
    public async Task<List<MotionPackageModel>> GetMotionPackages()
    {
        await Frames.Next();
        return new List<MotionPackageModel> { defaultMotionPackage, defaultLocomotionPackage };
    }

    public Task<List<MotionPackageModel>?> GetMotionPackagesInStore() => SignedInClient().GetMotionPackagesInStore();

    public Task<PaidAvatarPagingModel> GetPaidAvatars(int page, string searchText, bool official, bool collab,
        bool purchased) =>
        new WebAppClient().GetPaidAvatars(page, searchText, official, collab, purchased);

    public Task<List<NewsModel>?> GetNews() => new WebAppClient().GetNews();

    public Task<bool> DownloadFile(string url, string path) => new WebAppClient().DownloadFile(url, path);

    public Task<Texture2D?> GetTexture(string url) => new WebAppClient().GetTexture(url);

    /// <summary>The six default motions followed by the jump motion, as new records.</summary>
    public async Task<List<Motion>> GetNormalMotions()
    {
        await Frames.Next();
        var motions = defaultNormalMotions;
        motions.AddRange(skateboardMotions);
        return motions;
    }

    private static IWebAppClient SignedInClient() =>
        Constants.ENABLE_STUB_CLIENT ? new StubClient() : new WebAppClient();

    private static List<UserAvatar> userAvatars => loadedUserAvatars ??= LoadUserAvatars();

    /// <summary>The device's avatar library as local entries, in stored order.</summary>
    private static List<UserAvatar> LoadUserAvatars()
    {
        var document = MyAvatarLibraryDocuments.LibraryDocument();
        if (!document.IsStored)
        {
            throw new InvalidDataException("No avatar library is stored on this device.");
        }
        // The library's own document, so a damaged one falls back to its backup as the library's reads do.
        var avatars = document.Read();
        if (avatars is null || avatars.Any(a => a is null))
        {
            throw new InvalidDataException("The stored avatar library is not a list of avatars.");
        }
        return avatars.Select(LocalEntry).ToList();
    }

    private static UserAvatar LocalEntry(MyAvatar avatar) => new()
    {
        Id = avatar.Id,
        AvatarId = avatar.AvatarId,
        UpdatedAt = avatar.UpdatedAt.ToUnixTimeSeconds(),
        IsSavedToServer = false,
    };

    private MotionPackageModel defaultMotionPackage => new()
    {
        Id = Constants.MOTION_PACKAGE_ID_DEFAULT_MOTION,
        Name = new Name { En = "Default Motions", Ja = "デフォルトモーション" },
        Thumbnail = "",
        Icon = "Textures/Icon/icon_pomelin",
        ConsumptionPoint = 0,
        HasBonus = true,
        CreatedAt = 0,
        Motions = defaultNormalMotions,
        LocomotionSetModel = defaultLocomotionSet,
    };

    private MotionPackageModel defaultLocomotionPackage => new()
    {
        Id = Constants.MOTION_PACKAGE_ID_SKATEBOARD,
        Name = new Name { En = "Jump", Ja = "ジャンプ" },
        Thumbnail = "",
        Icon = "Textures/Icon/icon_mini_jump",
        ConsumptionPoint = 0,
        HasBonus = true,
        CreatedAt = 0,
        Motions = skateboardMotions,
        LocomotionSetModel = skateboardLocomotionSet,
    };

    private LocomotionSetModel defaultLocomotionSet => new()
    {
        Id = "f8a8699a-cbb2-4233-94f9-c0c0866f8a51",
        Type = 0,
        Name = new Name { En = "Default", Ja = "デフォルト" },
        Icon = "Textures/Icon/f8a8699a-cbb2-4233-94f9-c0c0866f8a51-locomotion_set",
        Motions = defaultLocomotionMotions,
    };

    private LocomotionSetModel skateboardLocomotionSet => new()
    {
        Id = "d68c9ca4-4fb5-408d-a834-bb57660ff91a",
        Type = 2,
        Name = new Name { En = "Skateboard", Ja = "スケートボード" },
        Icon = "Textures/Icon/d68c9ca4-4fb5-408d-a834-bb57660ff91a-locomotion_set",
        Motions = new List<Motion>(),
    };

    private List<Motion> defaultNormalMotions => defaultMotionNames.Select(t => NormalMotion(t.Id, t.Kind, t.ClipName)).ToList();

    private List<Motion> defaultLocomotionMotions =>
        defaultLocomotionData.Select(t => LocomotionMotion(t.Id, t.Name, t.Kind)).ToList();

    private List<Motion> skateboardMotions => skateboardMotionNames.Select(t => NormalMotion(t.Id, t.Kind, t.ClipName)).ToList();

    private static Motion NormalMotion(string id, string kind, string clipName) => new()
    {
        Id = id,
        Category = 0,
        Kind = kind,
        AnimationClipName = clipName,
        Name = clipName,
        Icon = "Textures/Icon/" + id,
        Asset = "Motions/Normal/" + clipName,
        AssetVersion = 0,
        IsLoop = clipName == Constants.DEFALUT_MOTION_NAME_6,
    };

    private static Motion LocomotionMotion(string id, string name, string kind) => new()
    {
        Id = id,
        Category = 1,
        Kind = kind,
        Name = name,
        AnimationClipName = null,
        Icon = "Textures/Icon/" + id,
        Asset = "Motions/Normal/" + name,
        AssetVersion = 0,
        IsLoop = false,
    };
}
