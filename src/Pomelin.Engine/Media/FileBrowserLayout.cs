/*
 * Builds the browser's screen from code and refills its list. Build makes the object tree, puts a
 * FileBrowser on the root, hands it the Parts it will update and starts it with Begin, which reads
 * the folder and calls back into Show. From then on a click runs a FileBrowser method, and those
 * that change folder or type end in Show again. Nothing is remembered here between calls: the
 * folder, filter and entries live in the FileBrowser, the controls in Parts.
 */
using System.Numerics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.Media;

/// <summary>
/// Builds the in-app file browser: a canvas above every other, with the folder's path, the parent, home, type and
/// cancel buttons, and a scrolling list of sub-folders ("name/") and matching files.
/// </summary>
public static class FileBrowserLayout
{
    public const string ROOT_NAME = "FileBrowser";
    public const string PATH_LABEL = "FileBrowserPath";
    public const string PARENT_BUTTON = "FileBrowserParentButton";
    public const string HOME_BUTTON = "FileBrowserHomeButton";
    public const string FILTER_BUTTON = "FileBrowserFilterButton";
    public const string CANCEL_BUTTON = "FileBrowserCancelButton";
    /// <summary>
    /// Shared by all folder rows, as FILE_ROW is by all file rows, so the name alone does not tell
    /// which entry a row stands for.
    /// </summary>
    public const string FOLDER_ROW = "FileBrowserFolder";
    public const string FILE_ROW = "FileBrowserFile";
    public const string EMPTY_LABEL = "FileBrowserEmpty";

    /// <summary>Above the app's canvases and dialogs, as a system chooser's window would be.</summary>
    public const int SortingOrder = 30000;

    /// <summary>
    /// The step from one row's top to the next; the drawn box is 6 shorter, which leaves the gap.
    /// </summary>
    private const float RowHeight = 110;
    /// <summary>
    /// Must clear the top buttons: they start 165 below the panel's top and are 140 high, so they
    /// end at 305.
    /// </summary>
    private const float ListTop = 330;

    private static readonly Color s_Background = new(0.96f, 0.96f, 0.97f);
    private static readonly Color s_Bar = new(0.22f, 0.24f, 0.3f);
    private static readonly Color s_Button = new(0.35f, 0.45f, 0.7f);
    private static readonly Color s_FolderRow = new(0.88f, 0.9f, 0.95f);
    private static readonly Color s_FileRow = Color.White;
    private static readonly Color s_Text = new(0.15f, 0.15f, 0.18f);

    /// <summary>
    /// What Show rewrites on each refill; FileBrowser also shortens Path to its bar's width in
    /// LateUpdate.
    /// </summary>
    internal sealed record Parts(Label Path, Label FilterLabel, Label Empty, RectTransform Content, ScrollRect Scroll);

    /// <summary>Builds the browser showing <paramref name="folder"/> with the first of <paramref name="filters"/>.</summary>
    public static FileBrowser Build(IReadOnlyList<FileTypeFilter> filters, string folder)
    {
        var root = new GameObject(ROOT_NAME);
        root.RectTransform();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var panel = Box("Panel", root, s_Background);
        panel.RectTransform().Stretch();

        var bar = Box("Bar", panel, s_Bar);
        bar.RectTransform().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 150));
        var path = Text(PATH_LABEL, bar, "", 40, Color.White);
        path.RectTransform().Stretch(30, 0, 30, 0);
        path.Alignment = TextAnchor.MiddleLeft;
        // One line only, because FileBrowser measures the text's width to decide how many leading
        // folders to drop. Truncation handles a last folder name that is too long by itself.
        path.WordWrap = false;
        path.Overflow = TextOverflow.Truncate;

        // Added before the buttons, whose handlers are bound to its methods.
        var browser = root.AddComponent<FileBrowser>();
        var topLeft = new Vector2(0, 1);
        PanelButton(PARENT_BUTTON, panel, topLeft, new Vector2(20, -165), 250, "Up", browser.OpenParent);
        PanelButton(HOME_BUTTON, panel, topLeft, new Vector2(290, -165), 250, "Home", browser.OpenHome);
        // PanelButton returns the label, not the button. The text stays empty until Show writes
        // the filter's name.
        var filter = PanelButton(FILTER_BUTTON, panel, topLeft, new Vector2(560, -165), 500, "", browser.NextFilter);
        // A long list of patterns is cut at the right, never drawn over the buttons beside it.
        filter.Alignment = TextAnchor.MiddleLeft;
        filter.FontSize = 32;
        // Its top edge lies 150 above the panel's bottom, just under the list, which stops at 160.
        PanelButton(CANCEL_BUTTON, panel, new Vector2(1, 0), new Vector2(-20, 150), 250, "Cancel", browser.Cancel);

        var list = Box("List", panel, s_Background);
        list.RectTransform().Stretch(20, 160, 20, ListTop);
        list.AddComponent<Mask>();
        // Hangs from the list's top edge with no height of its own; Show sizes it to the rows.
        var content = Child("Content", list).RectTransform();
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Content = content;
        // A child of the list rather than of the content, so clearing the rows in Show leaves it
        // in place.
        var empty = Text(EMPTY_LABEL, list, "No folders or matching files here.", 40, s_Text);
        empty.RectTransform().Stretch();
        empty.Alignment = TextAnchor.MiddleCenter;

        // Must be set before Begin, which passes it on to Show.
        browser.Parts = new Parts(path, filter, empty, content, scroll);
        browser.Begin(filters, folder);
        return browser;
    }

    /// <summary>Shows the browser's current folder, type and entries, scrolled to the top.</summary>
    internal static void Show(FileBrowser browser, Parts parts)
    {
        parts.Path.Text = browser.CurrentFolder;
        parts.FilterLabel.Text = browser.CurrentFilter.Name;
        var content = parts.Content.GameObject;
        // Loops over a copy, so changes to the children cannot disturb the loop.
        foreach (var row in content.Transform.Children.ToArray())
        {
            // Hidden at once, gone at the end of the frame.
            row.GameObject.SetActive(false);
            EngineObject.Destroy(row.GameObject);
        }
        // Runs on through folders and files, so files follow the folders. Counting children
        // instead would include old rows not yet gone.
        var index = 0;
        foreach (var folder in browser.Folders)
        {
            // The slash is only for display; the click passes the bare name, which FileBrowser
            // joins to its current folder.
            Row(FOLDER_ROW, content, index++, folder + "/", s_FolderRow, () => browser.OpenFolder(folder));
        }
        foreach (var file in browser.Files)
        {
            Row(FILE_ROW, content, index++, file, s_FileRow, () => browser.ChooseFile(file));
        }
        // Two folders and three files give 5 x 110 = 550.
        parts.Content.SizeDelta = new Vector2(0, index * RowHeight);
        // Also shown for a folder that could not be read, since FileBrowser then has two empty
        // lists.
        parts.Empty.GameObject.SetActive(index == 0);
        // Set after the height, as the position is a fraction of the scrollable range.
        parts.Scroll.VerticalNormalizedPosition = 1;
    }

    private static void Row(string name, GameObject content, int index, string text, Color color, Action onClick)
    {
        var row = Box(name, content, color);
        // Row 2 starts 220 below the content's top and is 104 high, ending 6 short of row 3 at
        // 330.
        row.RectTransform().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            new Vector2(0, -index * RowHeight), new Vector2(0, RowHeight - 6));
        row.AddComponent<Button>().OnClick.AddListener(onClick);
        var label = Text("Text", row, text, 42, s_Text);
        label.RectTransform().Stretch(30, 0, 30, 0);
        label.Alignment = TextAnchor.MiddleLeft;
        label.WordWrap = false;
        label.Overflow = TextOverflow.Truncate;
    }

    // Placed by its top edge: position is where that edge's anchor-side corner goes.
    private static Label PanelButton(string name, GameObject parent, Vector2 anchor, Vector2 position, float width,
        string text, Action onClick)
    {
        var go = Box(name, parent, s_Button);
        // The pivot takes the anchor's side, so a positive x insets from the left edge and a
        // negative one from the right.
        var pivot = new Vector2(anchor.X, 1);
        go.RectTransform().Set(anchor, anchor, pivot, position, new Vector2(width, 140));
        go.AddComponent<Button>().OnClick.AddListener(onClick);
        var label = Text("Text", go, text, 40, Color.White);
        label.RectTransform().Stretch(10, 0, 10, 0);
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        label.Overflow = TextOverflow.Truncate;
        return label;
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.RectTransform();
        return child;
    }

    private static GameObject Box(string name, GameObject parent, Color color)
    {
        var box = Child(name, parent);
        box.AddComponent<Image>().Color = color;
        return box;
    }

    private static Label Text(string name, GameObject parent, string text, float size, Color color)
    {
        var label = Child(name, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        // Lets a click on the text reach the button behind it.
        label.RaycastTarget = false;
        return label;
    }
}
