/*
 * Checks how HubJson turns service replies into the kit's records and back into text. Each test
 * parses or writes a small JSON text held in the test itself and compares the members, so nothing
 * here needs a network, a file or shared state. Replies pass through the ApiResponseTemplate
 * envelope, whose type argument is the shape of "data", while smaller records are read bare.
 * Together the tests fix the rules for absent and null members, dates, enumerations and names that
 * the rest of the kit can rely on.
 */
using Newtonsoft.Json;
using Pomelin.Sources.HubKit;

namespace Pomelin.Tests.Sources.HubKit;

public class HubRecordsTests
{
    // A model detail as the service sends it, with a member the kit does not know and a null embedded record.
    private const string ModelDetailReply = """
        {
          "data": {
            "character_model": {
              "id": "1234",
              "name": "Summer",
              "is_downloadable": true,
              "is_hearted": true,
              "heart_count": 5000000000,
              "created_at": "2024-05-06T07:08:09.000+09:00",
              "portrait_image": { "sq150": { "url": "https://img.example/sq150.png", "url2x": "https://img.example/sq300.png", "width": 150, "height": 150 } },
              "license": { "modification": "allow", "personal_commercial_use": "nonprofit", "credit": null },
              "tags": [ { "name": "girl", "locale": "en" } ],
              "age_limit": null,
              "character": { "id": "77", "name": "Aoi", "user": { "id": "9", "pixiv_user_id": "p9", "name": "Maker" } },
              "latest_character_model_version": { "id": "5678", "original_file_size": 1024 },
              "brand_new_member": { "anything": [1, 2, 3] }
            },
            "description": "hello",
            "description_fragments": [ { "type": "url", "body": "https://a.example" }, { "type": 2, "body": "#tag" } ],
            "personality": { "name": "ladylike", "label": "Lady", "label_en": "Lady" }
          },
          "error": null,
          "_links": { "next": { "href": "/api/hearts?max_id=42" } },
          "rand": "abc"
        }
        """;

    [Fact]
    public void A_model_detail_reply_is_read_member_by_member()
    {
        // Parsing succeeds although the text holds "brand_new_member", so a member the records do
        // not declare is ignored rather than refused.
        var reply = HubJson.Deserialize<ApiResponseTemplate<CharacterModelDetail>>(ModelDetailReply)!;

        var model = reply.data.character_model;
        Assert.Equal("1234", model.id);
        Assert.True(model.is_downloadable && model.is_hearted && !model.is_private);
        // 5000000000 is above the int maximum of 2147483647, so this member has to stay a 64-bit
        // number.
        Assert.Equal(5000000000L, model.heart_count);
        Assert.Equal(150, model.portrait_image.sq150.width);
        Assert.Equal("https://img.example/sq300.png", model.portrait_image.sq150.url2x);
        // The reply has no "original" image, yet the member is a record with an empty address.
        // Callers can follow nested records without a null check at each step.
        Assert.Equal("", model.portrait_image.original.url);
        // An explicit null in the JSON reads as an empty string, the same as an absent text.
        Assert.Equal("", model.license.credit);
        // "age_limit" is null in the reply and still gives a record, with its flags at false.
        Assert.False(model.age_limit.is_r18);
        Assert.Equal("girl", Assert.Single(model.tags!).name);
        Assert.Equal("Aoi", model.character.name);
        Assert.Equal("Maker", model.character.user.name);
        Assert.Equal("5678", model.latest_character_model_version.id);
        Assert.Equal(1024, model.latest_character_model_version.original_file_size);
        // A size that was not sent stays null, which keeps it apart from a real size of zero.
        Assert.Null(model.latest_character_model_version.original_file_compressed_file_size);
        // 07:08:09 on 6 May at +09:00 is nine hours earlier in UTC, so 22:08:09 on 5 May.
        // Comparing in UTC makes the result independent of the machine's time zone.
        Assert.Equal(new DateTime(2024, 5, 5, 22, 8, 9, DateTimeKind.Utc), model.CreatedAt!.Value.ToUniversalTime());
        // The offset in the text is already applied and the value is in local time, so a caller
        // who wants UTC must convert it.
        Assert.Equal(DateTimeKind.Local, model.CreatedAt!.Value.Kind);
        Assert.Null(model.PublishedAt);

        // The first fragment names its type as text and the second gives the number 2, which is
        // read as tag. Both forms can occur in one list.
        Assert.Equal(
            new[] { EnumDescriptionFragmentType.url, EnumDescriptionFragmentType.tag },
            reply.data.description_fragments!.Select(f => f.type));
        // The detail record was absent and is filled in, but the list inside it is null. Lists
        // follow a different rule from records and need a null check.
        Assert.Null(reply.data.character_detail.websites);
        Assert.Equal(PersonalityName.LadyLike, reply.data.personality!.PersonalityName);
        // "error" is null on success and becomes a record with an empty code, so success shows as
        // an empty code and not as a null error.
        Assert.Equal("", reply.error.code);
        Assert.Equal("/api/hearts?max_id=42", reply._links.next!.href);
        Assert.Equal("abc", reply.rand);
    }

    /// <summary>
    /// The rows lose the character in three ways: the member is missing, it is null, or it is
    /// present with null members. All three must end in the same empty texts.
    /// </summary>
    [Theory]
    [InlineData("""{ "data": { "id": "1" } }""")]
    [InlineData("""{ "data": { "id": "1", "character": null } }""")]
    [InlineData("""{ "data": { "id": "1", "character": { "name": null, "user": null } } }""")]
    public void A_model_without_its_character_has_empty_names(string json)
    {
        var model = HubJson.Deserialize<ApiResponseTemplate<CharacterModel>>(json)!.data;

        Assert.Equal("", model.character.name);
        // Two levels are followed here, so a default character must in turn carry a default user.
        Assert.Equal("", model.character.user.name);
        Assert.Equal("", model.latest_character_model_version.id);
        Assert.Null(model.tags);
    }

    /// <summary>
    /// The last page can come with empty links, no links at all or a null "next". Paging code tests
    /// only next for null, which works because _links itself is filled in each time.
    /// </summary>
    [Theory]
    [InlineData("""{ "data": [], "_links": {} }""")]
    [InlineData("""{ "data": [] }""")]
    [InlineData("""{ "data": [], "_links": { "next": null } }""")]
    public void Links_without_next_mean_the_last_page(string json)
    {
        var reply = HubJson.Deserialize<ApiResponseTemplate<List<StaffPicksCharacterModel>>>(json)!;

        Assert.Null(reply._links.next);
        Assert.Empty(reply.data);
    }

    [Fact]
    public void A_staff_pick_list_and_an_error_reply_are_read()
    {
        var picks = HubJson.Deserialize<ApiResponseTemplate<List<StaffPicksCharacterModel>>>(
            """{ "data": [ { "character_model": { "id": "1" }, "created_at": "2024-01-02T03:04:05Z" }, { "character_model": { "id": "2" } } ] }""")!;
        // Picks keep the order in which the service listed them.
        Assert.Equal(new[] { "1", "2" }, picks.data.Select(p => p.character_model.id));
        Assert.Equal(new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), picks.data[0].PickupAt!.Value.ToUniversalTime());
        // The second pick has no "created_at", which gives null instead of failing or giving a
        // minimum date.
        Assert.Null(picks.data[1].PickupAt);

        // In a failure "data" is null, so the type argument only fills the place and the error
        // record carries the content. The details mix a text and a number, so their values cannot
        // be typed as one or the other.
        var failed = HubJson.Deserialize<ApiResponseTemplate<EmptySerializer>>(
            """{ "data": null, "error": { "code": "NOT_FOUND", "message": "no such model", "details": { "id": "9", "n": 2 } } }""")!;
        Assert.Equal("NOT_FOUND", failed.error.code);
        Assert.Equal("no such model", failed.error.message);
        Assert.Equal("9", failed.error.details!["id"]);
    }

    [Fact]
    public void The_account_is_read_with_its_user()
    {
        var account = HubJson.Deserialize<ApiResponseTemplate<Account>>(
            """{ "data": { "locale": "ja", "user_detail": { "user": { "id": "9", "pixiv_user_id": "p9", "name": "Me", "icon": { "sq50": { "url": "u" } } } }, "age_limit": { "is_adult": true } } }""")!.data;

        Assert.Equal("ja", account.locale);
        Assert.Equal("p9", account.user_detail.user.pixiv_user_id);
        Assert.Equal("u", account.user_detail.user.icon.sq50.url);
        Assert.True(account.age_limit.is_adult);
        Assert.Null(account.user_detail.description_fragments);
    }

    /// <summary>
    /// A name matches in any letter case, as "R18" shows, and a number is accepted bare or in
    /// quotes: 2 gives r18 and "0" gives normal.
    /// </summary>
    [Theory]
    [InlineData("\"r15\"", EnumAgeLimit.r15)]
    [InlineData("\"R18\"", EnumAgeLimit.r18)]
    [InlineData("2", EnumAgeLimit.r18)]
    [InlineData("\"0\"", EnumAgeLimit.normal)]
    public void Enumerations_are_read_from_name_or_number(string value, EnumAgeLimit expected)
    {
        // The value is pasted in as raw JSON, which is why the text rows bring their own quotes
        // and the numeric row has none.
        var posted = HubJson.Deserialize<PostArtworksParams>("{ \"age_limit\": " + value + " }")!;

        Assert.Equal(expected, posted.age_limit);
    }

    /// <summary>
    /// C# lets any integer be cast to an enumeration, so 7 would pass unnoticed without a check
    /// that the value is defined. Unknown names, lists joined by a comma and booleans fail as well.
    /// </summary>
    [Theory]
    [InlineData("\"r21\"")]
    [InlineData("7")]
    [InlineData("\"ok,ng\"")]
    [InlineData("true")]
    public void An_enumeration_value_that_is_not_defined_is_refused(string value)
    {
        // ThrowsAny also accepts exceptions derived from JsonException, so the test does not
        // depend on which JSON failure is raised.
        Assert.ThrowsAny<JsonException>(() => HubJson.Deserialize<PostArtworksParams>("{ \"age_limit\": " + value + " }"));
    }

    [Fact]
    public void Records_are_written_with_their_snake_case_names_and_enumeration_names()
    {
        var json = HubJson.Serialize(new PostArtworksParams { caption = "c", age_limit = EnumAgeLimit.r15, medium_ids = new() { "m1" } });

        // The whole text is compared, so member order counts too. Texts that were never set are
        // written as "" and not left out, and the enumeration is written by name, not number.
        Assert.Equal("""{"caption":"c","capture_application_id":"","contest_slug":"","age_limit":"r15","medium_ids":["m1"]}""", json);
        var license = HubJson.Serialize(new DownloadLicense { id = "L", character_model_id = "../x", expires_at = "" });
        // Writing does not judge the id: "../x" goes out unchanged. The check on ids belongs to
        // DownloadLicense.FileName, which refuses such a value.
        Assert.Equal("""{"id":"L","character_model_id":"../x","character_model_version_id":"","expires_at":""}""", license);
    }

    [Fact]
    public void A_material_list_keeps_its_extensions_as_they_came()
    {
        var property = HubJson.Deserialize<CharacterModelProperty>(
            """{ "triangle_count": 12, "character_model_version_material": { "materials": [ { "name": "skin", "double_sided": true, "extensions": { "KHR_x": { "a": 1 } } } ], "extensions_vrm_materialproperties": [ { "shader": "VRM/MToon" } ] } }""")!;

        var material = Assert.Single(property.character_model_version_material!.materials!);
        Assert.True(material.double_sided);
        // The extension content has no record of its own. It stays a JSON tree that is walked by
        // key and cast at the leaf.
        Assert.Equal(1, (int)material.extensions!["KHR_x"]["a"]!);
        Assert.Equal("VRM/MToon", Assert.Single(property.character_model_version_material.extensions_vrm_materialproperties!).shader);
    }

    /// <summary>
    /// Unlike the enumerations above, this match respects letter case: "ladylike" is known but
    /// "LadyLike" is not. An unknown or empty name gives Standard instead of an exception, so a new
    /// personality does not stop a model from being read.
    /// </summary>
    [Theory]
    [InlineData("ladylike", PersonalityName.LadyLike)]
    [InlineData("cool", PersonalityName.Cool)]
    [InlineData("LadyLike", PersonalityName.Standard)]
    [InlineData("grumpy", PersonalityName.Standard)]
    [InlineData("", PersonalityName.Standard)]
    public void A_personality_is_known_by_its_lower_case_name(string name, PersonalityName expected)
    {
        Assert.Equal(expected, new Personality { name = name }.PersonalityName);
    }
}
