/*
 * Checks how the button-to-motion table is created, changed, reset, repaired and reloaded. The
 * tests act through the static repository instance, whose reads and writes go to the in-memory
 * store set in the constructor, and compare both the held setting and the stored text with one
 * literal default document. Most tests call InitData first; the corrupt-document test leaves it
 * out, because there reading the property has to do the loading.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Service.Repository;

public class MotionSettingRepositoryTests : EngineTest
{
    private const string KEY = "pomelin_motion_setting";
    private const string JUMP = "bef5b6b7-32df-4274-94ca-b0cec9659620";
    private const string HEART = "69fd39fa-b312-468b-8a10-8b496f8c6ec2";

    /// <summary>
    /// Compared as text, so property order, entry order and the lack of spaces are part of the
    /// expected format. JUMP sits at play button 0 and circle button 5, HEART at play button 1 and
    /// circle button 3.
    /// </summary>
    private const string DEFAULT_DOCUMENT =
        "{\"MotionButtons\":[{\"ButtonNumber\":0,\"MotionId\":\"" + JUMP + "\"},{\"ButtonNumber\":1,\"MotionId\":\"" + HEART + "\"}]," +
        "\"MotionCircleButtons\":[" +
        "{\"ButtonNumber\":0,\"MotionId\":\"a9ec5864-3136-4bc7-86bf-7004b813025b\"}," +
        "{\"ButtonNumber\":1,\"MotionId\":\"c1801d38-110f-4399-9523-b3a0592b7754\"}," +
        "{\"ButtonNumber\":2,\"MotionId\":\"ee3cc141-6053-47d5-ab17-713bfef3d566\"}," +
        "{\"ButtonNumber\":3,\"MotionId\":\"" + HEART + "\"}," +
        "{\"ButtonNumber\":4,\"MotionId\":\"ed36317e-7c18-4344-9cfe-fc4616d15e1d\"}," +
        "{\"ButtonNumber\":5,\"MotionId\":\"" + JUMP + "\"}," +
        "{\"ButtonNumber\":6,\"MotionId\":\"1f50bbc4-211f-4ff6-a67f-c8e764eca4a9\"}]}";

    private readonly InMemoryPreferences m_Preferences = new();

    public MotionSettingRepositoryTests() : base(frameMilliseconds: 20)
    {
        AppPreferences.Current = m_Preferences;
    }

    private static MotionSettingRepository Repository => MotionSettingRepository.Instance!;

    private string Stored => m_Preferences.Get(KEY);

    [Fact]
    public void The_first_run_document_is_the_default_table_in_order()
    {
        // With nothing stored, reading the property gives null and not the default; it is InitData
        // that creates and saves the table.
        Assert.Null(Repository.MotionSetting);

        Repository.InitData();

        Assert.Equal(DEFAULT_DOCUMENT, Stored);
        Assert.Equal(DEFAULT_DOCUMENT, JsonProfile.StoredDocument.Serialize(Repository.MotionSetting));
    }

    [Fact]
    public void A_setter_changes_only_its_entry_and_the_stored_document_reads_back_the_same()
    {
        Repository.InitData();

        Repository.SetMotionButtonSetting(1, "motion-a");
        Repository.SetMotionCircleButtonSetting(6, "motion-b");

        // HEART is in both lists, so the first replacement includes the button number to hit play
        // button 1 and leave circle button 3 alone. The id of circle button 6 occurs once and can
        // be replaced by itself.
        var expected = DEFAULT_DOCUMENT
            .Replace("{\"ButtonNumber\":1,\"MotionId\":\"" + HEART + "\"}]", "{\"ButtonNumber\":1,\"MotionId\":\"motion-a\"}]")
            .Replace("1f50bbc4-211f-4ff6-a67f-c8e764eca4a9", "motion-b");
        Assert.Equal(expected, Stored);
        Assert.Equal(expected, JsonProfile.StoredDocument.Serialize(
            JsonProfile.StoredDocument.Deserialize<MotionSetting>(Stored)));
    }

    [Fact]
    public void Reset_after_changes_gives_the_default_in_memory_and_in_storage()
    {
        Repository.InitData();
        Repository.SetMotionButtonSetting(0, "x");
        Repository.SetMotionCircleButtonSetting(2, "y");

        Repository.Reset();

        Assert.Equal(DEFAULT_DOCUMENT, Stored);
        Assert.Equal(DEFAULT_DOCUMENT, JsonProfile.StoredDocument.Serialize(Repository.MotionSetting));
    }

    /// <summary>
    /// Three kinds of damage: text cut off midway, an array where an object is expected, and a word
    /// where a number is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"MotionButtons\":[")]
    [InlineData("[1,2]")]
    [InlineData("{\"MotionButtons\":[{\"ButtonNumber\":\"one\"}]}")]
    public void A_corrupt_document_without_a_readable_backup_is_kept_aside_logged_and_replaced_by_the_default(string document)
    {
        m_Preferences.Set(KEY, document);

        // This read triggers the load and the repair, so it has to come before the checks on the
        // log and the store.
        var setting = Repository.MotionSetting!;

        Assert.Equal(2, setting.MotionButtons.Count);
        Assert.Equal(7, setting.MotionCircleButtons.Count);
        Assert.StartsWith("Failed to load motion setting. ", Assert.Single(LogSink.Entries, e => e.Level == LogLevel.Error).Message);
        // The damaged text is kept word for word under its own key, since the default takes its
        // place under the main one.
        Assert.Equal(document, m_Preferences.Get("pomelin_motion_setting_damaged"));
        Assert.Equal(DEFAULT_DOCUMENT, Stored);
    }

    /// <summary>
    /// The play list holds numbers 0 to 1 and the circle list 0 to 6, so 2 and 7 are the first
    /// numbers past each end and -1 lies below the start.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 7)]
    [InlineData(true, -1)]
    public void A_number_the_list_does_not_hold_fails_and_saves_nothing(bool playButton, int number)
    {
        Repository.InitData();

        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            if (playButton)
            {
                Repository.SetMotionButtonSetting(number, "x");
            }
            else
            {
                Repository.SetMotionCircleButtonSetting(number, "x");
            }
        });
        Assert.Equal(DEFAULT_DOCUMENT, Stored);
    }

    [Fact]
    public void The_migration_reload_replaces_the_held_setting()
    {
        Repository.InitData();
        Assert.Equal(JUMP, Repository.MotionSetting!.MotionButtons[0].MotionId);
        // Writing straight to the store does not change the setting already held in memory; the
        // reload below has to pick it up. The document is deliberately shorter than the default,
        // to show that missing entries are not filled in.
        m_Preferences.Set(KEY, "{\"MotionButtons\":[{\"ButtonNumber\":0,\"MotionId\":\"migrated\"}],\"MotionCircleButtons\":[]}");

        Repository.LoadForMigrationOnly();

        Assert.Equal("migrated", Assert.Single(Repository.MotionSetting!.MotionButtons).MotionId);
        Assert.Empty(Repository.MotionSetting.MotionCircleButtons);
    }
}
