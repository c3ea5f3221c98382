using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers.VRoidHub;

/// <summary>The REST routes the app calls: the account, its own and hearted models, the staff picks and one model.</summary>
public sealed partial class LoopbackVRoidHub
{
    /// <summary>The largest page a list route gives.</summary>
    public const int MaxCount = 100;

    private void MapRestRoutes(WebApplication app)
    {
        app.MapGet("/api/account", (HttpContext ctx) => Authorised(ctx, () =>
            WriteDataAsync(ctx, HubRecordJson.Account(Account, BaseAddress))));
        app.MapGet("/api/account/character_models", (HttpContext ctx) => Authorised(ctx, () =>
            WritePageAsync(ctx, m => m.IsOwn, HubRecordJson.CharacterModel)));
        app.MapGet("/api/hearts", (HttpContext ctx) => Authorised(ctx, () =>
            WritePageAsync(ctx, m => m.IsHearted, HubRecordJson.CharacterModel)));
        app.MapGet("/api/staff_picks", (HttpContext ctx) => Authorised(ctx, () =>
            WritePageAsync(ctx, m => m.IsStaffPick, HubRecordJson.StaffPick)));
        app.MapGet("/api/character_models/{id}", (HttpContext ctx, string id) => Authorised(ctx, () =>
            Models.FirstOrDefault(m => m.Id == id) is { } model
                ? WriteDataAsync(ctx, HubRecordJson.CharacterModelDetail(model, BaseAddress))
                : WriteErrorAsync(ctx, 404, "NOT_FOUND", "No character model has this id.")));
    }

    /// <summary>
    /// One page of the models a list holds, in table order: "count" of them, after the model "max_id" names when it is
    /// given. A next link, with "max_id" last so that the text after its last "=" is the id, says more follow.
    /// </summary>
    private Task WritePageAsync(HttpContext ctx, Func<HubModelRow, bool> listed, Func<HubModelRow, string, JsonObject> write)
    {
        var query = ctx.Request.Query;
        if (!int.TryParse(query["count"], NumberStyles.None, CultureInfo.InvariantCulture, out var count) ||
            count < 1 || count > MaxCount)
        {
            return WriteErrorAsync(ctx, 400, "INVALID_PARAMETER", $"count must be a whole number from 1 to {MaxCount}.");
        }
        var list = Models.Where(listed).ToList();
        var start = 0;
        if (query.ContainsKey("max_id"))
        {
            var after = list.FindIndex(m => m.Id == query["max_id"]);
            if (after < 0)
            {
                return WriteErrorAsync(ctx, 400, "INVALID_PARAMETER", "max_id names no model of this list.");
            }
            start = after + 1;
        }
        var page = list.Skip(start).Take(count).ToList();
        var next = start + page.Count < list.Count
            ? ctx.Request.Path.Value + "?count=" + count.ToString(CultureInfo.InvariantCulture) + "&max_id=" + Uri.EscapeDataString(page[^1].Id)
            : null;
        return WriteDataAsync(ctx, new JsonArray(page.Select(m => (JsonNode)write(m, BaseAddress)).ToArray()), next);
    }
}
