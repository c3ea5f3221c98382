/*
 * Checks how a page of paid avatars is fetched from the fake service and turned into entities: the
 * flag for a further page, the sorting, the conversion of the rows and the replacement of rows for
 * avatars that the app ships itself. Row builds the JSON that the service hands out, and Page asks
 * the repository for it through the test bed. The constructor signs a user in and installs an app
 * table with a single entry, so a test mostly just adds rows and compares the result.
 */
using System.Text.Json.Nodes;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Net;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Service.Repository;

public class PaidAvatarRepositoryTests : IDisposable
{
    /// <summary>
    /// Stands both in the app table and in a service row; the matching id is what makes a row count
    /// as pre-installed.
    /// </summary>
    private const string PRE_INSTALLED_ID = "brightfen-000-0000-0000-000000000001";

    private readonly WebAppTestBed m_Bed = new();

    public PaidAvatarRepositoryTests()
    {
        // The fake has to cut its pages at the size the repository reckons with, or the row counts
        // and the flag for a further page would disagree.
        m_Bed.Service.PaidAvatarPageSize = PaidAvatarRepository.PAGING_SIZE;
        m_Bed.SignIn(m_Bed.Service.AddUser("a@example.com", "secret-1"));
        // The table is static and outlasts a test. xUnit creates the class anew for each test
        // case, so it is set again each time.
        PaidAvatarRepository.PreInstalledAvatars = () => new List<MyAvatar>
        {
            new() { AvatarId = PRE_INSTALLED_ID, Name = "Own One", FilePath = "Avatars/own_one", IconPath = "Textures/own_one" },
        };
    }

    public void Dispose() => m_Bed.Dispose();

    private static JsonObject Row(string id, int displayOrder, int wallColor = 0, int category = 0, bool withCreator = true)
    {
        var row = new JsonObject
        {
            ["id"] = id,
            ["name"] = new JsonObject { ["en"] = "Name " + id, ["ja"] = "名前 " + id },
            ["consumptionPoint"] = 300,
            ["avatarPath"] = "https://example.com/" + id + ".vrm",
            ["icon"] = "https://example.com/" + id + ".png",
            ["avatarImage"] = "https://example.com/" + id + "-image.png",
            ["category"] = category,
            ["displayOrder"] = displayOrder,
            ["isPaid"] = true,
            ["notSupportedMotions"] = new JsonArray(new JsonObject { ["motionPackageId"] = "pkg-1" }),
            ["wallColor"] = wallColor,
            ["logo"] = "https://example.com/logo-" + id + ".png",
        };
        // Without a creator the key is absent altogether, not present with a null value.
        if (withCreator)
        {
            row["creator"] = new JsonObject { ["en"] = "Maker", ["ja"] = "作者" };
        }
        return row;
    }

    private PaidAvatarPaging Page(int page) =>
        m_Bed.Run(() => PaidAvatarRepository.Instance!.GetPaidAvatars(page, "", false, false, false));

    /// <summary>
    /// The comparison is strict: with 24 rows, 1 * 24 &lt; 24 is false and page 1 is the last,
    /// while a 25th row makes it true. On page 2 the limit is 48, so 25 rows end there and 49 do
    /// not.
    /// </summary>
    [Theory]
    [InlineData(1, 24, false)]
    [InlineData(1, 25, true)]
    [InlineData(2, 25, false)]
    [InlineData(2, 49, true)]
    public void A_further_page_exists_while_page_times_24_is_below_the_count(int page, int count, bool hasNext)
    {
        for (var i = 0; i < count; i++)
        {
            m_Bed.Service.PaidAvatars.Add(Row("a" + i, i));
        }

        var paging = Page(page);

        Assert.Equal(hasNext, paging.hasNext);
        // Page 2 of 25 rows holds 25 - 24 = 1 row, and page 2 of 49 is capped at 24. The size is
        // written out here, so changing PAGING_SIZE breaks this test.
        Assert.Equal(Math.Min(24, count - (page - 1) * 24), paging.PaidAvatars.Count);
    }

    [Fact]
    public void A_page_comes_out_sorted_by_display_order_with_the_rows_converted()
    {
        // Added out of order on purpose. The odd rows, one with another category and one without a
        // creator, are found at index 2 and index 0 after sorting.
        m_Bed.Service.PaidAvatars.Add(Row("c", 3, category: 1));
        m_Bed.Service.PaidAvatars.Add(Row("a", 1, withCreator: false));
        m_Bed.Service.PaidAvatars.Add(Row("b", 2));

        var avatars = Page(1).PaidAvatars;

        Assert.Equal(new[] { "a", "b", "c" }, avatars.Select(a => a.Id));
        var b = avatars[1];
        Assert.Equal(("Name b", "Maker", 300, true, false), (b.Name, b.Creator, b.ConsumptionPoint, b.IsPaid, b.IsPreInstalled));
        Assert.Equal(("https://example.com/b.vrm", "https://example.com/b.png", "https://example.com/b-image.png"),
            (b.AvatarPath, b.Icon, b.AvatarImage));
        Assert.Equal(new[] { "pkg-1" }, b.NotSupportedMotions);
        Assert.Equal("https://example.com/logo-b.png", b.Logo);
        Assert.Null(b.PublicationStartDate);
        Assert.Null(avatars[0].Creator);
        Assert.Equal((Category.Official, Category.Other), (avatars[0].Category, avatars[2].Category));
    }

    [Fact]
    public void A_pre_installed_row_is_rebuilt_from_the_app_table_with_the_row_order_and_logo()
    {
        m_Bed.Service.PaidAvatars.Add(Row("x", 2));
        m_Bed.Service.PaidAvatars.Add(Row(PRE_INSTALLED_ID, 1));

        // Added second but with display order 1, so it comes first.
        var own = Page(1).PaidAvatars[0];

        Assert.True(own.IsPreInstalled);
        // The table has one icon path, which serves as both Icon and AvatarImage.
        Assert.Equal((PRE_INSTALLED_ID, "Own One", "Avatars/own_one", "Textures/own_one", "Textures/own_one"),
            (own.Id, own.Name, own.AvatarPath, own.Icon, own.AvatarImage));
        Assert.Equal((1, "https://example.com/logo-" + PRE_INSTALLED_ID + ".png"), (own.DisplayOrder, own.Logo));
        // The row itself says 300 points, paid, with a wall colour, a creator and an unsupported
        // motion. All of that is ignored in favour of the app's own avatar.
        Assert.Equal((0, false, Category.Official), (own.ConsumptionPoint, own.IsPaid, own.Category));
        Assert.Null(own.WallColor);
        Assert.Null(own.Creator);
        Assert.Empty(own.NotSupportedMotions);
    }

    [Theory]
    [InlineData("English", "Name a", "Maker")]
    [InlineData("Japanese", "名前 a", "作者")]
    public void Names_follow_the_system_language(string language, string name, string creator)
    {
        m_Bed.Service.PaidAvatars.Add(Row("a", 1));
        // Set before the page is fetched, because the entity carries a single text, picked from
        // the row's two during conversion.
        LocalizationService.CurrentLanguage = language;

        var avatar = Assert.Single(Page(1).PaidAvatars);

        Assert.Equal((name, creator), (avatar.Name, avatar.Creator));
    }

    /// <summary>
    /// The kinds run from 0 to 5, so the cases are both ends of the range and the values just
    /// outside them.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(0, true)]
    [InlineData(6, false)]
    [InlineData(-1, false)]
    public void A_wall_colour_outside_the_kinds_gives_a_random_main_colour(int wallColor, bool exact)
    {
        m_Bed.Service.PaidAvatars.Add(Row("a", 1, wallColor: wallColor));

        var colour = Assert.Single(Page(1).PaidAvatars).WallColor!;

        Assert.Equal(BasicColor.UsingType.Main, colour.Type);
        // A random colour cannot be predicted, so outside the range the test only asks for some
        // defined kind.
        Assert.True(Enum.IsDefined(colour.Color));
        if (exact)
        {
            Assert.Equal((BasicColor.Kind)wallColor, colour.Color);
        }
    }

    [Fact]
    public void A_failed_service_call_reaches_the_caller()
    {
        // With the fake shut down the request itself fails. The repository must let that through,
        // since an empty page would look like a shop without avatars.
        m_Bed.Service.Dispose();

        m_Bed.Fails<WebRequestException>(() => PaidAvatarRepository.Instance!.GetPaidAvatars(1, "", true, true, false));
    }
}
