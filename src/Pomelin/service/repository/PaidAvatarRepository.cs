/*
 * Turns one page of the web service's catalogue into display-ready avatars, sorted by
 * DisplayOrder. GetPaidAvatars matches each row by Id against the pre-installed table: a match is
 * built by FromPreInstalled, any other row by FromRow. No fetched page is kept between calls; the
 * one field declared here is the static function that supplies the table.
 */
using Pomelin.Engine;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Repository;

/// <summary>
/// Pages of the official-avatar catalogue. Rows that are avatars the app carries are rebuilt from the app's own
/// table, so they load from its resources.
/// </summary>
public class PaidAvatarRepository : Singleton<PaidAvatarRepository>
{
    /// <summary>The number of avatars on one page of the service.</summary>
    public const int PAGING_SIZE = 24;

    private static Func<List<MyAvatar>>? s_PreInstalledAvatars;

    static PaidAvatarRepository()
    {
        // Dropping the replacement makes the getter fall back to the default table again.
        StaticState.Register(() => s_PreInstalledAvatars = null);
    }

    /// <summary>
    /// A fresh copy of the table of pre-installed official avatars (tests may replace it).
    /// </summary>
    public static Func<List<MyAvatar>> PreInstalledAvatars
    {
        get => s_PreInstalledAvatars ?? Factory.DefaultOfficialAvatars.DeepCopy;
        set => s_PreInstalledAvatars = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Page <paramref name="page"/> (from 1); a failed service call reaches the caller.</summary>
    public async Task<PaidAvatarPaging> GetPaidAvatars(int page, string searchText, bool official, bool collab, bool purchased)
    {
        var preInstalled = PreInstalledAvatars();
        var answer = await WebAppClientFactory.Create().GetPaidAvatars(page, searchText, official, collab, purchased)
            ?? throw new InvalidDataException("The service sent no catalogue page.");
        var avatars = new List<PaidAvatar>();
        foreach (var row in (answer.PaidAvatars ?? new List<PaidAvatarModel>()).Where(r => r is not null))
        {
            // The null check matters because null == null is true: a table entry without an id
            // would otherwise match a row without one.
            var own = preInstalled.FirstOrDefault(a => a.AvatarId is not null && a.AvatarId == row.Id);
            var avatar = own is null ? FromRow(row) : FromPreInstalled(own);
            // Order and logo come from the service for both kinds of avatar, since the app's table
            // supplies neither here.
            avatar.DisplayOrder = row.DisplayOrder;
            avatar.Logo = row.Logo;
            avatars.Add(avatar);
        }
        avatars.Sort((a, b) => a.DisplayOrder.CompareTo(b.DisplayOrder));
        // Judged by the service's total, not by the rows received: page 2 covers 48 avatars, so a
        // count of 49 gives true and 48 gives false. The cast to long keeps a very large page
        // number from overflowing.
        return new PaidAvatarPaging { PaidAvatars = avatars, hasNext = (long)page * PAGING_SIZE < answer.AvatarCount };
    }

    /// <summary>
    /// Price and paid state are fixed here, whatever the row says, and the icon doubles as the
    /// large image.
    /// </summary>
    private static PaidAvatar FromPreInstalled(MyAvatar avatar) => new()
    {
        IsPreInstalled = avatar.IsDefaultOfficialAvatar,
        Id = avatar.AvatarId ?? "",
        Name = avatar.Name,
        AvatarPath = avatar.FilePath,
        Icon = avatar.IconPath,
        AvatarImage = avatar.IconPath,
        ConsumptionPoint = 0,
        Category = Category.Official,
        IsPaid = false,
    };

    /// <summary>
    /// A WallColor number outside the enum gets a random main colour, so it can differ from one
    /// fetch to the next. Missing motions give an empty list.
    /// </summary>
    private static PaidAvatar FromRow(PaidAvatarModel row) => new()
    {
        IsPreInstalled = false,
        Id = row.Id ?? "",
        Name = InUserLanguage(row.Name?.ToDictionary()),
        ConsumptionPoint = row.ConsumptionPoint,
        AvatarPath = row.AvatarPath,
        Icon = row.Icon,
        AvatarImage = row.AvatarImage,
        Category = row.Category == 0 ? Category.Official : Category.Other,
        IsPaid = row.IsPaid,
        NotSupportedMotions = (row.NotSupportedMotions ?? new List<NotSupportedMotions>())
            .Where(m => m?.MotionPackageId is not null).Select(m => m.MotionPackageId!).ToList(),
        Creator = row.Creator is null ? null : InUserLanguage(row.Creator.ToDictionary()),
        WallColor = Enum.IsDefined((BasicColor.Kind)row.WallColor)
            ? new BasicColor { Type = BasicColor.UsingType.Main, Color = (BasicColor.Kind)row.WallColor }
            : MaterialManager.GetBasicMainColorRandomly(),
    };

    /// <summary>
    /// Gives null when the user's language has no entry; no other language is tried.
    /// </summary>
    private static string? InUserLanguage(Dictionary<string, string?>? texts) =>
        texts is not null && texts.TryGetValue(UserEnvironment.LanguageCode, out var text) ? text : null;
}
