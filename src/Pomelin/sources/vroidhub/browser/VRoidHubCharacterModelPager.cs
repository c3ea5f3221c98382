/*
 * Keeps one growing list of fetched models and cuts the current page out of it by index. Init and
 * Filter clear the state, add a pager model for each enabled source and load; Next moves the index
 * and loads only when the new page is not yet full. Load asks the sources in turn through Get,
 * which calls the facade, and notes in each source where its next fetch continues.
 */
using Pomelin.Sources.HubKit;
using Kind = Pomelin.Sources.VRoidHub.Browser.VRoidHubPagerModel.Kind;

namespace Pomelin.Sources.VRoidHub.Browser;

/// <summary>
/// Pages of 24 models drawn from the enabled sources in the order own, hearted, staff picks: a page may hold models
/// of several sources. Models are fetched only when a page needs them; going back fetches nothing.
/// </summary>
public sealed class VRoidHubCharacterModelPager
{
    public const int MODEL_COUNT_PER_PAGE = 24;

    private readonly IVRoidHubApi m_Api;

    // Bumped by every clear, so a fetch that was under way then adds nothing to the new pages.
    private int m_Generation;

    public VRoidHubCharacterModelPager(IVRoidHubApi api)
    {
        m_Api = api ?? throw new ArgumentNullException(nameof(api));
    }

    /// <summary>
    /// Zero-based; multiplied by the page size it gives the page's first index in loaded.
    /// </summary>
    public int currentPage;
    public readonly List<VRoidHubModel> loaded = new();
    public readonly List<VRoidHubPagerModel> pagerModels = new();
    public bool enableMine = true;
    public bool enableHeart = true;
    public bool enableStaffPick = true;

    /// <summary>
    /// Null while the source is switched off or before Reset has added it.
    /// </summary>
    public VRoidHubPagerModel? mine => pagerModels.FirstOrDefault(p => p.CharacterModelKind == Kind.Mine);

    public VRoidHubPagerModel? heart => pagerModels.FirstOrDefault(p => p.CharacterModelKind == Kind.Heart);

    public VRoidHubPagerModel? staffPick => pagerModels.FirstOrDefault(p => p.CharacterModelKind == Kind.StaffPick);

    /// <summary>
    /// On page 0 with 34 loaded, 24 &lt; 34 gives a next page; with exactly 24, only a source that
    /// has more can give one.
    /// </summary>
    public bool HasNext => currentPage * MODEL_COUNT_PER_PAGE + MODEL_COUNT_PER_PAGE < loaded.Count || pagerModels.Any(p => p.HasNext);

    public bool HasPrevious => currentPage != 0;

    public List<VRoidHubModel> CurrentModels => GetCurrentCharacterModels();

    public async Task Init()
    {
        // Clear comes first because Reset only appends; otherwise the sources would be listed
        // twice.
        Clear(true);
        Reset();
        await Load();
    }

    public async Task Next()
    {
        var oldPage = currentPage;
        currentPage++;
        // The new page is full only with (oldPage + 2) × 24 models loaded: leaving page 0 needs
        // 48, so 34 lead to another fetch.
        if (loaded.Count >= (oldPage + 2) * MODEL_COUNT_PER_PAGE)
        {
            return;
        }
        await Load();
    }

    public void Previous()
    {
        if (currentPage == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(currentPage), "これ以上 CharacterModel のロードはできません。");
        }
        currentPage--;
    }

    public async Task Filter(Kind kind, bool enable)
    {
        switch (kind)
        {
            case Kind.Mine:
                enableMine = enable;
                break;
            case Kind.Heart:
                enableHeart = enable;
                break;
            case Kind.StaffPick:
                enableStaffPick = enable;
                break;
            default:
                // Thrown before Clear, so an unknown kind leaves the loaded pages as they were.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
        // Passing false keeps the switch just set; the pages restart at 0 and models are fetched
        // anew.
        Clear(false);
        Reset();
        await Load();
    }

    public void Clear(bool isAllEnableReset)
    {
        m_Generation++;
        loaded.Clear();
        pagerModels.Clear();
        currentPage = 0;
        if (isAllEnableReset)
        {
            enableMine = enableHeart = enableStaffPick = true;
        }
    }

    public void Reset()
    {
        // The order here is the order in which Load asks the sources.
        foreach (var (kind, enabled) in new[] { (Kind.Mine, enableMine), (Kind.Heart, enableHeart), (Kind.StaffPick, enableStaffPick) })
        {
            if (enabled)
            {
                pagerModels.Add(new VRoidHubPagerModel(kind));
            }
        }
    }

    public List<VRoidHubModel> GetCurrentCharacterModels()
    {
        var start = currentPage * MODEL_COUNT_PER_PAGE;
        if (start >= loaded.Count)
        {
            return new List<VRoidHubModel>();
        }
        // With 34 loaded, page 1 starts at 24 and takes min(24, 10) = 10 models.
        return loaded.GetRange(start, Math.Min(MODEL_COUNT_PER_PAGE, loaded.Count - start));
    }

    /// <summary>
    /// Leaves the pager's state alone and returns the fetched page in a separate pager model, so
    /// Load can still discard it after a clear.
    /// </summary>
    public async Task<VRoidHubPagerModel> Get(Kind kind, string maxId)
    {
        var position = string.IsNullOrEmpty(maxId) ? null : maxId;
        var (models, links) = kind switch
        {
            Kind.Heart => await m_Api.GetHearts(MODEL_COUNT_PER_PAGE, position),
            Kind.StaffPick => await m_Api.GetStaffPicks(MODEL_COUNT_PER_PAGE, position),
            Kind.Mine => await m_Api.GetAccountCharacterModels(MODEL_COUNT_PER_PAGE, position),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
        var result = new VRoidHubPagerModel(kind) { Href = links.next?.href };
        result.CharacterModels.AddRange(models);
        result.HasNext = !string.IsNullOrEmpty(result.Href);
        return result;
    }

    /// <summary>Adds at least a page of models unless the sources run out; a clear meanwhile makes it add nothing more.</summary>
    private async Task Load()
    {
        var generation = m_Generation;
        var lack = MODEL_COUNT_PER_PAGE;
        // Loops over a copy, since a clear during an awaited fetch changes pagerModels.
        foreach (var source in pagerModels.ToList())
        {
            if (!source.HasNext)
            {
                continue;
            }
            var result = await Get(source.CharacterModelKind, source.MaxId);
            if (generation != m_Generation)
            {
                throw new OperationCanceledException("The pages were cleared while their models were fetched.");
            }
            source.CharacterModels.AddRange(result.CharacterModels);
            source.Href = result.Href;
            source.HasNext = result.HasNext;
            loaded.AddRange(result.CharacterModels.Select(m => new VRoidHubModel(source.CharacterModelKind, m)));
            // If own models give 10, the lack falls to 14 and hearted ones are asked; 24 of those
            // end the load with 34 added. A source is asked at most once per call, even if it has
            // more.
            if (result.Count >= lack)
            {
                return;
            }
            lack -= result.Count;
        }
    }
}
