/*
 * Turns each operation into a request through the helpers inherited from BaseClient, then takes
 * the wanted member out of the answer's envelope. Operations that make no sense while signed in,
 * such as registering, throw at once without a request. Avatar operations first check the size
 * limit: saving refuses an avatar that is too large, while updating and deleting quietly do
 * nothing. Owned motion packages are the one result put together from two clients, since
 * AnonymousClient supplies the built-in ones. File and image downloads catch their own failures
 * and report them through the return value.
 */
using System.Globalization;
using Pomelin.Avatar.Loader;
using Pomelin.Common.Exception;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Rendering;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.WebApp.Client.Request;
using Pomelin.WebApp.Client.Response;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client;

/// <summary>The client of a signed-in user: every operation is a call to the service.</summary>
public class WebAppClient : BaseClient, IWebAppClient
{
    /// <summary>
    /// Handed to the BaseClient helper by every operation here that sends a request, so changing it
    /// affects reads, writes, uploads and downloads alike.
    /// </summary>
    private const int Tries = 3;

    /// <summary>
    /// Throws from the call itself, before any task exists, because the method is not async.
    /// </summary>
    public Task<bool> RegisterUser(string name, string id, string email, string password) =>
        throw new ApplicationException("ログイン中に新規ユーザー登録はできません。");

    public Task<bool> ConfirmEmail(string email, int verificationCode) =>
        throw new ApplicationException("ログイン中にメール確認はできません。");

    public async Task<User?> LogIn(string email, string password)
    {
        // saveCookie is passed only here and in GetProfile, so these are the two calls in this
        // class whose answers may replace the login cookie.
        var answer = await RequestRecord<UserInfoResponse>(POST, BASE_URL + "/users/login", "POST /users/login",
            new LogInRequest { Email = email, Password = password }, saveCookie: true, retry: Tries);
        return answer.User;
    }

    public Task LogOut() => ClearCookie();

    /// <summary>
    /// The answer is read directly as a User, with no envelope around it as there is for LogIn.
    /// </summary>
    public Task<User> GetProfile() => RequestRecord<User>(GET, BASE_URL + "/me", "GET /me", saveCookie: true, retry: Tries);

    public Task ResetPassword(string email) =>
        throw new ApplicationException("ログイン中にパスワードリセットできません。");

    public Task ChangePassword(string currentPassword, string newPassword) =>
        Request(PUT, BASE_URL + "/users/password",
            new ChangePasswordRequest { OldPassword = currentPassword, NewPassword = newPassword }, retry: Tries);

    /// <summary>
    /// Shares its address and method with UpdateProfile; only the request type tells the service
    /// which part of the profile changes.
    /// </summary>
    public Task UpdateIsInitialUpdated() =>
        Request(PUT, BASE_URL + "/me", new UpdateIsInitialUpdatedRequest { IsInitialUploaded = true }, retry: Tries);

    public Task UpdateProfile(string displayName) =>
        Request(PUT, BASE_URL + "/me", new UpdateProfileRequest { DisplayName = displayName }, retry: Tries);

    public Task UpdateProfilePicture(byte[] data, string fileName) =>
        UploadFile(BASE_URL + "/me/picture", "profilePicture", data, fileName, Tries);

    public Task DeleteUser() => Request(DELETE, BASE_URL + "/me", retry: Tries);

    public Task<bool> ResendVerificationCode(string email) =>
        throw new ApplicationException("ログイン中に確認コードを再送できません。");

    public async Task<List<UserAvatar>?> GetAvatars()
    {
        var answer = await RequestRecord<GetAvatarsResponse>(GET, BASE_URL + "/me/avatars", "GET /me/avatars", retry: Tries);
        return answer.UserAvatars;
    }

    /// <summary>
    /// A size equal to the limit still passes. The message shows the limit in units of 1048576
    /// bytes, so a limit of 52428800 would read as 50MB.
    /// </summary>
    private static void RefuseAboveSizeLimit(long size)
    {
        if (size > Constants.MAX_AVATAR_FILE_SIZE)
        {
            throw new MyAvatarException(MyAvatarException.ErrorReason.FileLimitation,
                string.Format(CultureInfo.InvariantCulture, "{0}MBを超えるファイルはサーバサイドに保存できません。",
                    Constants.MAX_AVATAR_FILE_SIZE / 1048576));
        }
    }

    /// <summary>
    /// Uploads the avatar: its ids and loader type, the model file or its stored path, the icon file or its
    /// stored path, and the metadata with the member names as declared.
    /// </summary>
    public async Task<UserAvatar?> SaveAvatar(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        // The enum's number is what goes out as loaderType, so renumbering LoaderFactory.Type
        // would change the meaning of uploads. The type also picks the parts: ModelFile and Vrm
        // send model and icon as files, BuiltIn sends both as paths, and any other type sends the
        // model's path with the icon as a file.
        var loaderType = (LoaderFactory.Type)LoaderFactory.GetLoaderType(avatar);
        var parts = new List<MultipartPart>
        {
            MultipartFormSection.Text("avatarId", avatar.AvatarId ?? ""),
            MultipartFormSection.Text("loaderType", ((int)loaderType).ToString(CultureInfo.InvariantCulture)),
        };

        if (loaderType is LoaderFactory.Type.ModelFile or LoaderFactory.Type.Vrm)
        {
            var modelFile = StoredFile(avatar.FilePath);
            // The file's own length decides, not the size recorded in the avatar, which may be out of date.
            RefuseAboveSizeLimit(new FileInfo(modelFile).Length);
            // The bytes are read only after the size check, so a file that is too large never gets
            // loaded into memory. The part carries the stored path as its file name, not the
            // absolute path on this device.
            parts.Add(MultipartFormSection.File("avatarFile", await File.ReadAllBytesAsync(modelFile), avatar.FilePath,
                MultipartPart.DefaultFileContentType));
        }
        else
        {
            // Only the path is sent, so the size recorded with the avatar is all there is to go by.
            RefuseAboveSizeLimit(avatar.FileSize);
            parts.Add(MultipartFormSection.Text("filePath", avatar.FilePath ?? ""));
        }

        if (loaderType == LoaderFactory.Type.BuiltIn)
        {
            parts.Add(MultipartFormSection.Text("iconPath", avatar.IconPath ?? ""));
        }
        else
        {
            var iconFile = StoredFile(avatar.IconPath);
            parts.Add(MultipartFormSection.File("icon", await File.ReadAllBytesAsync(iconFile), avatar.IconPath,
                MultipartPart.DefaultFileContentType));
        }

        // WithEncoding extends the given type, so this part is sent as "application/json;
        // encoding=utf-8".
        parts.Add(MultipartFormSection.Text("metaData", JsonProfile.StoredDocument.Serialize(new MetaData(avatar)),
            "application/json"));

        // The upload helper returns the raw body, so the envelope is read here; the label names
        // the call, in the same form as those given to RequestRecord.
        var body = await UploadMultipartFormSection(BASE_URL + "/me/avatars", parts, Tries);
        return WireJson.Read<SaveAvatarResponse>(body, "POST /me/avatars").UserAvatar;
    }

    /// <summary>Sends the avatar's metadata; an avatar too large for the service is not there, so nothing is sent.</summary>
    public async Task<UserAvatar?> UpdateAvatar(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        // A null result therefore has two meanings: nothing was sent, or the service's answer held
        // no avatar.
        if (avatar.IsFileSizeLimited)
        {
            return null;
        }
        // UpdatedAt goes out in whole seconds, so two changes within the same second carry the
        // same time.
        var request = new UpdateAvatarRequest
        {
            AvatarId = avatar.AvatarId,
            MetaData = new MetaData(avatar),
            UpdatedAt = avatar.UpdatedAt.ToUnixTimeSeconds(),
        };
        var answer = await RequestRecord<UpdateAvatarResponse>(PUT, BASE_URL + "/me/avatars", "PUT /me/avatars", request,
            retry: Tries);
        return answer.UserAvatar;
    }

    public async Task DeleteAvatar(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        // Ends like a successful deletion, so the caller can go on to remove its local avatar
        // without treating this case apart.
        if (avatar.IsFileSizeLimited)
        {
            return;
        }
        await Request(DELETE, BASE_URL + "/me/avatars", new DeleteAvatarRequest { AvatarId = avatar.AvatarId },
            retry: Tries);
    }

    /// <summary>The two built-in packages every user owns, then the service's owned packages in its order.</summary>
    public async Task<List<MotionPackageModel>> GetMotionPackages()
    {
        var answer = await RequestRecord<GetMotionPackagesResponse>(GET,
            BASE_URL + "/me/motionPackages?platform=" + UserEnvironment.Platform, "GET /me/motionPackages", retry: Tries);
        // The service is asked first: if that call fails, the exception passes on and the built-in
        // packages are not returned either.
        var owned = answer.MotionPackages;
        var packages = await new AnonymousClient().GetMotionPackages();
        // Appends to the very list AnonymousClient returned, so that client must hand out a new
        // list on each call, or owned packages would pile up in it. A missing member counts as
        // owning nothing.
        packages.AddRange(owned ?? new List<MotionPackageModel>());
        return packages;
    }

    public async Task<List<MotionPackageModel>?> GetMotionPackagesInStore()
    {
        var answer = await RequestRecord<GetMotionPackagesResponse>(GET,
            BASE_URL + "/motionPackages?platform=" + UserEnvironment.Platform, "GET /motionPackages", retry: Tries);
        return answer.MotionPackages;
    }

    public async Task<PaidAvatarPagingModel> GetPaidAvatars(int page, string searchText, bool official, bool collab,
        bool purchased)
    {
        // Page 2 of the official avatars without a search gives official=true,
        // collaboration=false, alreadyPurchase=false, then lang and page=2.
        var query = new List<KeyValuePair<string, string>>
        {
            new("official", official ? "true" : "false"),
            new("collaboration", collab ? "true" : "false"),
            new("alreadyPurchase", purchased ? "true" : "false"),
        };
        // Null or empty text leaves the parameter out altogether; text made of spaces is still
        // sent.
        if (!string.IsNullOrEmpty(searchText))
        {
            query.Add(new("searchText", searchText));
        }
        query.Add(new("lang", UserEnvironment.LanguageCode));
        query.Add(new("page", page.ToString(CultureInfo.InvariantCulture)));

        return await RequestRecord<PaidAvatarPagingModel>(GET, BASE_URL + "/avatars", "GET /avatars", query, retry: Tries);
    }

    public async Task<List<NewsModel>?> GetNews()
    {
        var answer = await RequestRecord<GetNewsResponse>(GET, BASE_URL + "/latestNews", "GET /latestNews", retry: Tries);
        return answer.NewsModels;
    }

    /// <summary>True once the file is in place; false, after an error line in the log, on any failure.</summary>
    public async Task<bool> DownloadFile(string url, string path)
    {
        try
        {
            // Calls the inherited overload that takes a number of tries and throws on failure;
            // awaiting it inside the try is what lets the catch see that failure.
            await DownloadFile(url, path, Tries);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Download of {url} into {path} failed:", e);
            return false;
        }
    }

    /// <summary>The texture; null, after an error line in the log, on any failure.</summary>
    public async Task<Texture2D?> GetTexture(string url)
    {
        try
        {
            // The await is needed: returning the task directly would leave the try block before
            // the download ended, and its failure would reach the caller instead of becoming null.
            return await GetTexture(url, Tries);
        }
        catch (Exception e)
        {
            Log.Error($"Image download of {url} failed:", e);
            return null;
        }
    }

    /// <summary>A stored path made absolute inside the persistent-data folder, or refused.</summary>
    private static string StoredFile(string? storedPath) => (storedPath ?? "").WithPersistentDataPath();
}
