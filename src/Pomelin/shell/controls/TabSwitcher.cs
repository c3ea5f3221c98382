/*
 * Pairs tabs with panels by their position in the two lists. Start hooks up the buttons, and
 * nothing is marked or shown until the first click.
 */
using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>Tabs: a tap on tab i shows panel i alone and marks every other tab as off.</summary>
public sealed class TabSwitcher : Behaviour
{
    public const string OFF_IMAGE_NAME = "OffImage";

    public List<GameObject> tabs = new();
    public List<GameObject> panels = new();

    protected override void Start()
    {
        for (var i = 0; i < tabs.Count; i++)
        {
            // A copy for each pass: the lambdas would otherwise share i, which equals tabs.Count
            // after the loop.
            var selected = i;
            var button = tabs[i].GetComponent<OriginalButton>();
            if (button is null)
            {
                continue;
            }
            button.OnClick.AddListener(() => MarkTabs(selected));
            button.OnClick.AddListener(() => ShowPanel(selected));
        }
    }

    private void MarkTabs(int selected)
    {
        for (var i = 0; i < tabs.Count; i++)
        {
            // The off picture is shown on unselected tabs and hidden on the selected one; a tab
            // without such a child is skipped.
            tabs[i].Transform.Find(OFF_IMAGE_NAME)?.GameObject.SetActive(i != selected);
        }
    }

    private void ShowPanel(int selected)
    {
        for (var j = 0; j < panels.Count; j++)
        {
            panels[j].SetActive(j == selected);
        }
    }
}
