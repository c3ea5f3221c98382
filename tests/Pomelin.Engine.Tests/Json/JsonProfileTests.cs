/*
 * Pins down the JSON that the two profiles write and accept, one for stored documents and one for
 * request bodies. Most tests serialize a small sample type, read it back and compare; others feed
 * in hand-written JSON to check name matching, missing keys and bad input. Tests that take a
 * profile as parameter state rules common to both, while the rest name the profile they hold for.
 * A change that breaks one of them may make data already written unreadable.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Pomelin.Engine.Json;

namespace Pomelin.Engine.Tests.Json;

public class JsonProfileTests
{
    public enum Permission
    {
        Ok = 0,
        Ng = 1,
        Unknown = 2,
    }

    /// <summary>
    /// Name and the list start with non-null values, so a null that is read back must have come
    /// from the JSON and not from the initializer.
    /// </summary>
    public sealed class Record
    {
        public string? Name { get; set; } = "default";
        public Permission CanRename { get; set; }
        public long FileSize { get; set; }
        public DateTime UpdatedAt { get; set; }
        public string FilePath { get; set; } = "";
        public List<string>? NotSupportedMotions { get; set; } = new();
    }

    /// <summary>
    /// The two names differ only in case, so matching that ignored case from the start could not
    /// tell them apart.
    /// </summary>
    public sealed class TwoSpellings
    {
        [JsonProperty("Value")]
        public string Value { get; set; } = "";

        [JsonProperty("value")]
        public string LowerValue { get; set; } = "";
    }

    public sealed class ExplicitName
    {
        [JsonProperty("X-Given-Name")]
        public string Given { get; set; } = "";

        public string DisplayName { get; set; } = "";

        public Dictionary<string, string> Texts { get; set; } = new();
    }

    public sealed class Node
    {
        public string Id { get; set; } = "";
        public Node? Self { get; set; }
    }

    /// <summary>
    /// Payload is declared as object, so nothing but the data could suggest a type for it.
    /// </summary>
    public sealed class Holder
    {
        public object? Payload { get; set; }
        public string Text { get; set; } = "";
    }

    public static TheoryData<JsonProfile> Profiles => new() { JsonProfile.StoredDocument, JsonProfile.RequestBody };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Enums_are_numbers_and_round_trip(JsonProfile profile)
    {
        var json = profile.Serialize(new Record { CanRename = Permission.Unknown });

        // The key is CanRename or canRename depending on the profile, and Single fails if neither
        // or both are present. The number 2 is the declared value of Unknown.
        Assert.Equal(2, (int)JObject.Parse(json).Properties().Single(p => p.Name is "CanRename" or "canRename").Value);
        Assert.Equal(Permission.Unknown, profile.Deserialize<Record>(json)!.CanRename);
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Null_members_are_written_and_read_back_as_null(JsonProfile profile)
    {
        var json = profile.Serialize(new Record { Name = null, NotSupportedMotions = null });

        var back = profile.Deserialize<Record>(json)!;

        Assert.Contains("null", json);
        Assert.Null(back.Name);
        Assert.Null(back.NotSupportedMotions);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void Date_times_keep_their_kind_and_every_tick(DateTimeKind kind)
    {
        // The added ticks are 123 ms and 4567 ticks of 100 ns, so a format that stops at
        // milliseconds would lose the last part.
        var when = new DateTime(2024, 3, 2, 14, 3, 9, kind).AddTicks(1234567);

        foreach (var profile in new[] { JsonProfile.StoredDocument, JsonProfile.RequestBody })
        {
            var back = profile.Deserialize<Record>(profile.Serialize(new Record { UpdatedAt = when }))!;

            // Ticks alone would not reveal a changed kind, and DateTime equality ignores the kind,
            // so the two are compared separately.
            Assert.Equal(kind, back.UpdatedAt.Kind);
            Assert.Equal(when.Ticks, back.UpdatedAt.Ticks);
        }
    }

    [Theory]
    [InlineData(209715200L * 21)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Sizes_keep_all_64_bits(long size)
    {
        // The first size is 4404019200, just above the 4294967296 values of 32 bits. The two
        // limits also lie beyond what a double holds exactly, so a detour through floating point
        // would show.
        var profile = JsonProfile.StoredDocument;

        var json = profile.Serialize(new Record { FileSize = size });

        Assert.Contains(size.ToString(System.Globalization.CultureInfo.InvariantCulture), json);
        Assert.Equal(size, profile.Deserialize<Record>(json)!.FileSize);
    }

    [Fact]
    public void Stored_documents_use_names_as_declared_and_request_bodies_camel_case()
    {
        // The value mixes the three sorts of names: a plain member, a member with an explicit name
        // and a dictionary key. Only the plain member may differ between the profiles.
        var value = new ExplicitName { Given = "g", DisplayName = "d", Texts = { ["En"] = "hello" } };

        Assert.Equal(
            "{\"X-Given-Name\":\"g\",\"DisplayName\":\"d\",\"Texts\":{\"En\":\"hello\"}}",
            JsonProfile.StoredDocument.Serialize(value));
        // A name given on the member and dictionary keys are data, not member names: they stay as they are.
        Assert.Equal(
            "{\"X-Given-Name\":\"g\",\"displayName\":\"d\",\"texts\":{\"En\":\"hello\"}}",
            JsonProfile.RequestBody.Serialize(value));
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Readers_match_exactly_then_without_case_and_skip_unknown_keys(JsonProfile profile)
    {
        // None of the known keys is spelled as declared, so each one is found by ignoring case.
        // The unknown key holds nested data, which has to be skipped as a whole for filePath after
        // it to be read.
        var record = profile.Deserialize<Record>(
            "{\"name\":\"any case\",\"FILESIZE\":5,\"Unknown\":{\"deep\":[1,2]},\"filePath\":\"/a.vrm\"}")!;
        // The lower-case key comes first although Value is declared first, so neither the order of
        // keys nor that of members may decide: the exact spelling does.
        var both = profile.Deserialize<TwoSpellings>("{\"value\":\"lower\",\"Value\":\"upper\"}")!;

        Assert.Equal("any case", record.Name);
        Assert.Equal(5, record.FileSize);
        Assert.Equal("/a.vrm", record.FilePath);
        Assert.Equal("upper", both.Value);
        Assert.Equal("lower", both.LowerValue);
    }

    [Fact]
    public void Missing_keys_keep_the_member_defaults()
    {
        // An absent key leaves the initializer's value in place, unlike an explicit null, which
        // overwrites it.
        var record = JsonProfile.StoredDocument.Deserialize<Record>("{}")!;

        Assert.Equal("default", record.Name);
        Assert.Equal(Permission.Ok, record.CanRename);
    }

    [Fact]
    public void Request_bodies_leave_reference_loops_out()
    {
        var node = new Node { Id = "n" };
        // The node refers to itself, so following Self would never end. The member is dropped
        // together with its key, and no error is raised.
        node.Self = node;

        Assert.Equal("{\"id\":\"n\"}", JsonProfile.RequestBody.Serialize(node));
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Type_names_in_the_data_are_not_followed(JsonProfile profile)
    {
        // Were the $type entry obeyed, the data would decide which class gets created. The payload
        // must remain a plain JObject instead, in both profiles.
        var json = "{\"Payload\":{\"$type\":\"System.IO.FileInfo, System.Runtime\",\"fileName\":\"/etc/passwd\"}}";

        var holder = profile.Deserialize<Holder>(json)!;

        Assert.IsType<JObject>(holder.Payload);
    }

    [Fact]
    public void A_text_that_looks_like_a_date_stays_text()
    {
        // The member is a string, so the text must come back character for character, without
        // being turned into a date and formatted again.
        var holder = JsonProfile.StoredDocument.Deserialize<Holder>("{\"Text\":\"2024-03-02T14:03:09Z\"}")!;

        Assert.Equal("2024-03-02T14:03:09Z", holder.Text);
    }

    [Fact]
    public void Malformed_and_overly_deep_json_raise_json_errors()
    {
        // ThrowsAny also accepts derived exceptions, so callers can rely on JsonException as the
        // common base without knowing the exact type.
        Assert.ThrowsAny<JsonException>(() => JsonProfile.StoredDocument.Deserialize<Record>("{\"Name\":"));
        // The brackets are balanced, so the text is well formed and only its depth can be refused:
        // 100 arrays, 101 levels with the outer object.
        var deep = new string('[', 100) + new string(']', 100);
        Assert.ThrowsAny<JsonException>(() => JsonProfile.StoredDocument.Deserialize<Holder>("{\"Payload\":" + deep + "}"));
    }
}
