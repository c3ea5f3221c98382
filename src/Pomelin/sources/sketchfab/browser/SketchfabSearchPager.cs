using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Service.Repository;

namespace Pomelin.Sources.Sketchfab.Browser;

/// <summary>
/// The paging of the Sketchfab results. The unfiltered search (empty query) puts the maker's official models at the
/// front of its first page; every later page of it moves its own last models, as many as there are official ones,
/// to its front, so each page keeps its length. Each new search starts afresh.
/// </summary>
public class SketchfabSearchPager : Behaviour
{
    public const string OFFICIAL_TAG = "brightfen-official";
    public const string MIXAMO_TAG = "mixamo";

    public Dictionary<int, List<Model>> insertions = new();
    public bool hasBrightfenModel;
    public int currentPage;
    public string next = "";
    public string previous = "";

    public bool HasNext => next.Length > 0;

    public bool HasPrevious => previous.Length > 0;

    private static SketchfabApi Api => SketchfabApi.Instance ?? throw new InvalidOperationException("The Sketchfab client is gone.");

    public void Init()
    {
        insertions.Clear();
        hasBrightfenModel = false;
        currentPage = 0;
        next = "";
        previous = "";
    }

    /// <summary>The first page of a new search; a search of the user's own models is not offered.</summary>
    public async Task<List<Model>> SearchModels(string query, bool isMyModel)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (isMyModel)
        {
            throw new ArgumentException("Searching the user's own models is not offered.", nameof(isMyModel));
        }
        Init();
        var option = new SketchfabApi.ModelSearchOption { query = query, downloadable = true, rigged = true };
        if (UserSettingRepository.Instance?.UserSetting?.IsMixamoOptionOn ?? true)
        {
            option.tags = new List<string> { MIXAMO_TAG };
        }
        hasBrightfenModel = query.Length == 0;
        if (!hasBrightfenModel)
        {
            var found = await Search((ok, error) => Api.SearchModels(option, ok, error, null));
            SetNextAndPrevious(found);
            return found.results;
        }
        var official = Search((ok, error) =>
            Api.SearchModels(new SketchfabApi.ModelSearchOption { tags = new List<string> { OFFICIAL_TAG } }, ok, error, null));
        var searched = Search((ok, error) => Api.SearchModels(option, ok, error, null));
        await Task.WhenAll(official, searched);
        var (officialPage, page) = (await official, await searched);
        SetNextAndPrevious(page);
        insertions[0] = officialPage.results;
        return Merge(officialPage.results, page.results);
    }

    public async Task<List<Model>> Next()
    {
        var page = await Search((ok, error) => Api.SearchModelsWithUrl(next, ok, error, null, false));
        SetNextAndPrevious(page);
        currentPage++;
        if (!hasBrightfenModel)
        {
            return page.results;
        }
        var count = insertions.TryGetValue(0, out var first) ? first.Count : 0;
        var insertion = page.results.TakeLast(count).Reverse().ToList();
        insertions[currentPage] = insertion;
        return Merge(insertion, page.results);
    }

    public async Task<List<Model>> Previous()
    {
        var page = await Search((ok, error) => Api.SearchModelsWithUrl(previous, ok, error, null, false));
        SetNextAndPrevious(page);
        currentPage--;
        if (!hasBrightfenModel)
        {
            return page.results;
        }
        return Merge(insertions.TryGetValue(currentPage, out var insertion) ? insertion : new List<Model>(), page.results);
    }

    /// <summary>The insertion, then the first (searched − insertion) models of the searched page.</summary>
    public static List<Model> Merge(List<Model> insertion, List<Model> searched)
    {
        ArgumentNullException.ThrowIfNull(insertion);
        ArgumentNullException.ThrowIfNull(searched);
        return insertion.Concat(searched.Take(Math.Max(0, searched.Count - insertion.Count))).ToList();
    }

    public void SetNextAndPrevious(ModelsApiResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        next = result.next;
        previous = result.previous;
    }

    // One request of the package, awaited until it called back; a failure is an application failure.
    private static Task<ModelsApiResult> Search(Action<Action<ModelsApiResult>, Action> start)
    {
        var reply = new TaskCompletionSource<ModelsApiResult>();
        start(reply.SetResult, () =>
        {
            Log.Error("A Sketchfab search failed.");
            reply.SetException(new InvalidOperationException("The Sketchfab search failed."));
        });
        return reply.Task;
    }
}
