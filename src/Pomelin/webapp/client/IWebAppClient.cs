using Pomelin.Engine.Rendering;
using Pomelin.Service.Entity;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client;

/// <summary>
/// The one road to the product's web service: one operation per service call. Ask
/// <see cref="WebAppClientFactory.Create"/> for a client per operation and drop it afterwards. Failures arrive as
/// exceptions, except <see cref="DownloadFile"/> (false) and <see cref="GetTexture"/> (null). An envelope the
/// service sends without its member gives null for it.
/// </summary>
public interface IWebAppClient
{
    Task<bool> RegisterUser(string name, string id, string email, string password);

    Task<bool> ConfirmEmail(string email, int verificationCode);

    Task<User?> LogIn(string email, string password);

    /// <summary>
    /// Forgets the login cookie at once and ends when the protected store has deleted it; when the store cannot, fails
    /// with its <see cref="Pomelin.Engine.Storage.ProtectedStoreException"/> and the cookie stays, in memory too.
    /// </summary>
    Task LogOut();

    Task<User> GetProfile();

    Task ResetPassword(string email);

    Task ChangePassword(string currentPassword, string newPassword);

    Task UpdateIsInitialUpdated();

    Task UpdateProfile(string displayName);

    Task UpdateProfilePicture(byte[] data, string fileName);

    Task DeleteUser();

    Task<bool> ResendVerificationCode(string email);

    Task<List<UserAvatar>?> GetAvatars();

    Task<UserAvatar?> SaveAvatar(MyAvatar avatar);

    Task<UserAvatar?> UpdateAvatar(MyAvatar avatar);

    Task DeleteAvatar(MyAvatar avatar);

    Task<List<MotionPackageModel>> GetMotionPackages();

    Task<List<MotionPackageModel>?> GetMotionPackagesInStore();

    Task<PaidAvatarPagingModel> GetPaidAvatars(int page, string searchText, bool official, bool collab, bool purchased);

    Task<List<NewsModel>?> GetNews();

    Task<bool> DownloadFile(string url, string path);

    Task<Texture2D?> GetTexture(string url);
}
