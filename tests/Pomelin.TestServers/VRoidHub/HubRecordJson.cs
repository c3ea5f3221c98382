/*
 * Turns the rows of the fake hub's tables into the JSON objects its replies carry. Account,
 * CharacterModel, StaffPick and CharacterModelDetail build whole records, and the private helpers
 * build the parts these share, such as users, images and age limits. Nothing is cached: each call
 * builds a new tree, which matters because a JsonNode can have only one parent. The imageBase
 * argument is passed down to wherever an image address is written, and must come without a
 * trailing slash because the paths appended to it start with one.
 */
using System.Text.Json.Nodes;

namespace Pomelin.TestServers.VRoidHub;

/// <summary>The service's records as the loopback VRoid Hub writes them, member names in snake case.</summary>
internal static class HubRecordJson
{
    // Times as the service sends them: ISO 8601 with an offset.
    private const string CreatedAt = "2024-05-01T12:00:00.000+09:00";
    /// <summary>
    /// One day after CreatedAt, so a record is never published before it was created. It also
    /// serves as the creation time of a staff pick.
    /// </summary>
    private const string PublishedAt = "2024-05-02T12:00:00.000+09:00";

    /// <summary>
    /// The adult flag sits beside "user_detail", not inside it, and is the only age flag taken from
    /// the row.
    /// </summary>
    public static JsonObject Account(HubAccountRow account, string imageBase) => new()
    {
        ["locale"] = account.Locale,
        ["user_detail"] = new JsonObject
        {
            ["user"] = User(account.UserId, account.PixivUserId, account.Name, imageBase),
            ["description"] = account.Description,
            ["description_fragments"] = Fragments(account.Description),
        },
        ["age_limit"] = AgeLimit(account.IsAdult),
    };

    /// <summary>
    /// The short form of a model, which StaffPick and CharacterModelDetail also embed. Flags, names
    /// and licence terms come from the row, while counts, image sizes and version statistics are
    /// the same for every model. A private model keeps the "published_at" key with a JSON null, and
    /// Character applies the same rule, so the two agree.
    /// </summary>
    public static JsonObject CharacterModel(HubModelRow model, string imageBase)
    {
        // Model "1001" gets its portrait at imageBase + "/images/1001/portrait.png". The id goes
        // in unescaped, so it has to be fit for a URL path.
        var images = imageBase + "/images/" + model.Id + "/";
        return new JsonObject
        {
            ["id"] = model.Id,
            ["name"] = model.Name,
            ["is_private"] = model.IsPrivate,
            ["is_downloadable"] = model.IsDownloadable,
            ["is_other_users_available"] = model.IsOtherUsersAvailable,
            ["is_hearted"] = model.IsHearted,
            ["portrait_image"] = new JsonObject
            {
                ["original"] = Image(images + "portrait.png", 1200, 1200),
                ["w600"] = Image(images + "w600.png", 600, 600),
                ["w300"] = Image(images + "w300.png", 300, 300),
                ["sq600"] = Image(images + "sq600.png", 600, 600),
                ["sq300"] = Image(images + "sq300.png", 300, 300),
                ["sq150"] = Image(images + "sq150.png", 150, 150),
            },
            ["full_body_image"] = new JsonObject
            {
                ["original"] = Image(images + "full.png", 1000, 2000),
                ["w600"] = Image(images + "full_w600.png", 600, 1200),
                ["w300"] = Image(images + "full_w300.png", 300, 600),
            },
            ["created_at"] = CreatedAt,
            ["heart_count"] = 12,
            ["download_count"] = 34,
            ["usage_count"] = 56,
            ["view_count"] = 789,
            ["published_at"] = model.IsPrivate ? null : PublishedAt,
            ["license"] = License(model),
            ["tags"] = new JsonArray(new JsonObject { ["name"] = "tag", ["locale"] = "ja", ["en_name"] = "tag", ["ja_name"] = "tag" }),
            ["age_limit"] = AgeLimit(false),
            ["character"] = Character(model, imageBase),
            ["latest_character_model_version"] = new JsonObject
            {
                ["id"] = model.VersionId,
                ["created_at"] = CreatedAt,
                ["spec_version"] = "0.0",
                ["triangle_count"] = 50000,
                ["mesh_count"] = 3,
                ["mesh_primitive_count"] = 20,
                ["mesh_primitive_morph_count"] = 50,
                ["joint_count"] = 150,
                ["material_count"] = 12,
                ["texture_count"] = 8,
                ["original_file_size"] = 12_000_000,
                ["original_file_compressed_file_size"] = 9_000_000,
            },
        };
    }

    /// <summary>
    /// Wraps the model instead of adding a field to it; "created_at" here belongs to the pick, not
    /// to the model. Whether the row is a staff pick is not checked, so the caller selects the
    /// rows.
    /// </summary>
    public static JsonObject StaffPick(HubModelRow model, string imageBase) => new()
    {
        ["character_model"] = CharacterModel(model, imageBase),
        ["created_at"] = PublishedAt,
    };

    /// <summary>
    /// The row has a single description, which is written for both the model and its character.
    /// Fragments and Character are called again for the second place, because adding a node that
    /// already has a parent throws. An empty personality gives a JSON null under a key that stays
    /// present; "cool" fills the name and both labels.
    /// </summary>
    public static JsonObject CharacterModelDetail(HubModelRow model, string imageBase) => new()
    {
        ["character_model"] = CharacterModel(model, imageBase),
        ["description"] = model.Description,
        ["description_fragments"] = Fragments(model.Description),
        ["character_detail"] = new JsonObject
        {
            ["character"] = Character(model, imageBase),
            ["description"] = model.Description,
            ["description_fragments"] = Fragments(model.Description),
            ["websites"] = new JsonArray(),
        },
        ["personality"] = model.Personality.Length == 0
            ? null
            : new JsonObject { ["name"] = model.Personality, ["label"] = model.Personality, ["label_en"] = model.Personality },
    };

    /// <summary>
    /// The character id derives from the model id, "1001" giving "c1001", so two models with the
    /// same character name still have separate characters. The creator's pixiv id is derived as
    /// well: "u2" gives "p-u2".
    /// </summary>
    private static JsonObject Character(HubModelRow model, string imageBase) => new()
    {
        ["id"] = "c" + model.Id,
        ["name"] = model.CharacterName,
        ["is_private"] = model.IsPrivate,
        ["created_at"] = CreatedAt,
        ["published_at"] = model.IsPrivate ? null : PublishedAt,
        ["user"] = User(model.CreatorId, "p-" + model.CreatorId, model.CreatorName, imageBase),
    };

    /// <summary>
    /// Used for the signed-in account and for model creators alike. Icon paths contain the user id,
    /// so they differ between users but not between models of one creator.
    /// </summary>
    private static JsonObject User(string id, string pixivUserId, string name, string imageBase) => new()
    {
        ["id"] = id,
        ["pixiv_user_id"] = pixivUserId,
        ["name"] = name,
        ["icon"] = new JsonObject
        {
            ["sq170"] = Image(imageBase + "/images/users/" + id + "/sq170.png", 170, 170),
            ["sq50"] = Image(imageBase + "/images/users/" + id + "/sq50.png", 50, 50),
        },
    };

    /// <summary>
    /// The terms are copied as the row has them, without a check against known values, so a test
    /// can send any text.
    /// </summary>
    private static JsonObject License(HubModelRow model) => new()
    {
        ["modification"] = model.Modification,
        ["redistribution"] = model.Redistribution,
        ["credit"] = model.Credit,
        ["characterization_allowed_user"] = model.CharacterizationAllowedUser,
        ["sexual_expression"] = model.SexualExpression,
        ["violent_expression"] = model.ViolentExpression,
        ["corporate_commercial_use"] = model.CorporateCommercialUse,
        ["personal_commercial_use"] = model.PersonalCommercialUse,
    };

    /// <summary>
    /// CharacterModel passes false for every model, so only the account's record can carry a true
    /// "is_adult".
    /// </summary>
    private static JsonObject AgeLimit(bool isAdult) => new()
    {
        ["is_r18"] = false,
        ["is_r15"] = false,
        ["is_adult"] = isAdult,
    };

    private static JsonObject Image(string url, int width, int height) => new()
    {
        ["url"] = url,
        ["url2x"] = url.Replace(".png", "@2x.png", StringComparison.Ordinal),
        ["width"] = width,
        ["height"] = height,
    };

    /// <summary>
    /// Empty text gives an empty array, not a fragment with an empty body; other text becomes one
    /// "plain" fragment, whatever line breaks or links it holds.
    /// </summary>
    private static JsonArray Fragments(string text) => text.Length == 0
        ? new JsonArray()
        : new JsonArray(new JsonObject { ["type"] = "plain", ["body"] = text, ["normalized_body"] = text });
}
