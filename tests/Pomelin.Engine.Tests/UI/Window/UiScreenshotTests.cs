/*
 * Builds interface screens on a headless host, draws each through the Raylib renderer into a
 * hidden window, and checks the result in two ways. A test puts controls on the shared canvas,
 * drives input through the UiDriver where it needs to, then calls Shoot. Shoot steps the host,
 * draws one frame to the window and to a recorder at once, and returns the recorded calls with the
 * decoded PNG. Tests assert on the recorder for text and clipping, and on PNG pixels for colour.
 * Layout must have run before a test drags, clicks or reads a rectangle.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Raylib.UI;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Testing;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.Tests.UI.Window;

/// <summary>Screens drawn by the Raylib renderer in a hidden window and saved as PNG for a person to look at.</summary>
[Trait("Category", "Window")]
public class UiScreenshotTests : IDisposable
{
    private const int Width = 720;
    private const int Height = 1280;
    private static readonly Color Panel = new(0.97f, 0.95f, 0.91f);
    private static readonly Color Accent = new(0.17f, 0.68f, 0.77f);
    private static readonly Color Ink = new(0.2f, 0.2f, 0.22f);

    private readonly HeadlessHost m_Host = new();
    private readonly UiDriver m_Ui;
    private readonly Canvas m_Canvas;

    /// <summary>
    /// xUnit creates a new instance for each test, so no host or canvas carries over. The screen
    /// gets the same size as the window Shoot opens, so a screen coordinate and a PNG pixel match
    /// one to one.
    /// </summary>
    public UiScreenshotTests()
    {
        Screen.SetSize(Width, Height);
        m_Ui = new UiDriver(m_Host);
        m_Canvas = UiBuilder.Canvas("Screen", scaled: true);
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Adds a child that stretches over its parent, so the parent's box decides where the text
    /// wraps and aligns. It takes no raycasts, which leaves clicks and drags to the control behind
    /// it. A null colour means Ink; style and margins are set by the caller on the returned label.
    /// </summary>
    private Label Text(Component parent, string text, float size, TextAnchor alignment = TextAnchor.UpperLeft, Color? color = null)
    {
        var label = UiBuilder.Element("Text", parent, default, default).Stretch().GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color ?? Ink;
        label.RaycastTarget = false;
        return label;
    }

    private Image RoundedPanel(string name, Component parent, float x, float y, float w, float h, Color color, float radius = 30)
    {
        var image = UiBuilder.Image(name, parent, x, y, w, h, color);
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>
    /// The Button sits on the image's own object and the label is its child. The position of 0, 0
    /// is a placeholder for the layout group of the row to replace, while the size of 300 by 130
    /// stays.
    /// </summary>
    private Button MakeButton(Component parent, string name, string text, Color color)
    {
        var image = UiBuilder.Image(name, parent, 0, 0, 300, 130, color);
        image.CornerRadius = 40;
        var button = image.GameObject.AddComponent<Button>();
        Text(button, text, 44, TextAnchor.MiddleCenter, Color.White).FontStyle = FontStyles.Bold;
        return button;
    }

    // Draws one frame into the window and the recorder, saves it, and checks every drawn glyph came from the atlas.
    private (RecordingUiRenderer Recorder, Texture2D Png) Shoot(string name)
    {
        // Brings layout up to date with what the test has just built or changed, before anything
        // is drawn.
        m_Ui.Step();
        var recorder = new RecordingUiRenderer();
        string path;
        // The renderer is declared after the window and so disposed before it, while the GL
        // context still exists. The PNG must be saved inside this block too, because the window
        // owns the render texture.
        using (var window = new OffscreenWindow(Width, Height))
        using (var renderer = new RaylibUiRenderer())
        {
            window.Render(() => UiSystem.Draw(new TeeRenderer(renderer, recorder)));
            path = window.SavePng(name);
        }
        var font = Font.Default;
        var glyphs = recorder.Texts.SelectMany(t => t.Glyphs).ToList();
        // Assert.All passes on an empty list, so a frame without text has to fail here first.
        Assert.NotEmpty(glyphs);
        Assert.All(glyphs, g =>
        {
            Assert.True(font.HasGlyph(g.Codepoint), $"U+{g.Codepoint:X4} is not in the font");
            Assert.True(font.Atlas.Contains(g.Codepoint), $"U+{g.Codepoint:X4} was drawn but is not in the atlas");
            Assert.True(g.Uv.Width > 0 && g.Uv.Height > 0);
        });
        return (recorder, Texture2D.Decode(File.ReadAllBytes(path)));
    }

    // The PNG's pixel at a point given in engine screen coordinates (origin bottom left, like the texture's rows).
    private static Color32 PixelAt(Texture2D png, Vector2 point) => png.GetPixel((int)point.X, (int)point.Y);

    /// <summary>
    /// Allows a difference of under 0.03 per channel, which is up to 7 of 255 levels, to absorb
    /// rounding. Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color32 actual)
    {
        var a = actual.ToColor();
        Assert.True(MathF.Abs(a.R - expected.R) < 0.03f && MathF.Abs(a.G - expected.G) < 0.03f && MathF.Abs(a.B - expected.B) < 0.03f,
            $"expected about {expected}, found {actual}");
    }

    [Fact]
    public void Panel_with_japanese_and_english_labels()
    {
        // Positions are in canvas units, not pixels: 60 + 960 + 60 makes a width of 1080 on a
        // screen 720 pixels wide.
        var panel = RoundedPanel("Panel", m_Canvas, 60, 400, 960, 1100, Panel);
        var title = UiBuilder.Box("Title", panel, 40, 960, 880, 100);
        Text(title, "設定 Settings", 64, TextAnchor.MiddleCenter).FontStyle = FontStyles.Bold;
        var body = UiBuilder.Box("Body", panel, 50, 420, 860, 520);
        Text(body, "アバターの名前を入力してください。Enter the name of your avatar; it is shown above its head "
                   + "in the AR view.「ポメリン」のように、日本語と English を混ぜても折り返します。", 42);
        var rich = UiBuilder.Box("Rich", panel, 50, 250, 860, 150);
        var richLabel = Text(rich, "<b>利用規約</b>と<color=#2CAEC4>プライバシーポリシー</color>に同意します "
                                   + "(<link=\"terms\">terms</link>)", 40);
        richLabel.RichText = true;
        var underlined = UiBuilder.Box("Underlined", panel, 50, 80, 860, 120);
        Text(underlined, "下線つき Underlined", 48, TextAnchor.MiddleLeft).FontStyle = FontStyles.Bold | FontStyles.Underline;

        var (recorder, png) = Shoot("ui-panel-labels");

        Assert.Contains(recorder.Texts, t => t.Text.StartsWith("アバターの名前") && t.Glyphs.Select(g => g.Quad.Bounds.Y).Distinct().Count() > 3);
        // The panel's very corner is cut away by its rounding, so the sample lies 30 pixels in on
        // both axes.
        AssertNear(Panel, PixelAt(png, m_Ui.Find("Panel").RectTransform().ScreenRect.Min + new Vector2(30, 30)));
    }

    [Fact]
    public void Button_row()
    {
        var row = UiBuilder.Box("Row", m_Canvas, 40, 900, 1000, 160);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30;
        // With child control off the buttons keep their own size. Three of 300 and two gaps of 30
        // take 960 of the row's 1000, so centring leaves 20 at either end.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        MakeButton(row, "Ok", "OK", Accent);
        MakeButton(row, "Cancel", "キャンセル", new Color(0.6f, 0.6f, 0.62f));
        var delete = MakeButton(row, "Delete", "削除", new Color(0.9f, 0.35f, 0.35f));
        delete.Interactable = false;
        var ok = m_Ui.Find("Ok");

        var (_, png) = Shoot("ui-button-row");

        var okRect = ok.RectTransform().ScreenRect;
        // At mid height the left edge is straight, and 20 pixels in is still left of the centred
        // label, so the sample is plain button colour.
        AssertNear(Accent, PixelAt(png, new Vector2(okRect.X + 20, okRect.Center.Y)));
        // Rounded corners: the very corner pixel is background, not button.
        var corner = PixelAt(png, okRect.Min + new Vector2(1, 1)).ToColor();
        // Blue tells the two apart: the window is cleared to 52 of 255, about 0.2, while the
        // accent has 0.77.
        Assert.True(corner.B < 0.4f, $"corner pixel {corner} should be background");
    }

    [Fact]
    public void Scroll_list_of_forty_items()
    {
        var view = RoundedPanel("List", m_Canvas, 90, 300, 900, 1300, Panel, 20);
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiBuilder.Element("Content", view, default, default);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = RectPadding.All(20);
        list.Spacing = 12;
        list.ChildForceExpandWidth = true;
        // The fitter takes its height from the layout group: 40 rows of 110, 39 gaps of 12 and
        // padding of 20 twice give 4908, far more than the view's 1300, so there is something to
        // scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (var i = 1; i <= 40; i++)
        {
            var item = UiBuilder.Image("Item" + i, content, 0, 0, 800, 110, i % 2 == 0 ? new Color(1, 1, 1) : new Color(0.9f, 0.96f, 0.97f));
            item.CornerRadius = 16;
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110;
            item.GameObject.AddComponent<Button>();
            var label = Text(item, $"項目 {i} ・ Item number {i}", 44, TextAnchor.MiddleLeft);
            label.Margins = new RectPadding(30, 30, 0, 0);
        }
        // The rows need their places before the drag can grab one. Item8 starts 20 + 7 x 122 = 874
        // below the content's top, inside the view.
        m_Ui.Step();
        // The drag is given in screen pixels, hence the scale factor on 400 canvas units. Moving
        // up by 400 carries the first row, which ends at 130, out of the view.
        m_Ui.Drag(m_Ui.Find("Item8"), new Vector2(0, 400 * m_Canvas.ScaleFactor));

        var (recorder, _) = Shoot("ui-scroll-list");

        // Only the rows inside the viewport are drawn, and each inside the mask's clip.
        var rows = recorder.Texts.Where(t => t.Text.StartsWith("項目")).ToList();
        // A row and its gap take 122, so about 10.7 fit in 1300; the range leaves room for rows
        // cut by the edges.
        Assert.InRange(rows.Count, 10, 14);
        Assert.All(rows, r => Assert.NotNull(r.Clip));
        // The space after the number matters: without it, rows 10 to 19 would match as well.
        Assert.DoesNotContain(rows, r => r.Text.StartsWith("項目 1 "));
    }

    [Fact]
    public void Masked_password_field()
    {
        var panel = RoundedPanel("Panel", m_Canvas, 60, 700, 960, 600, Panel);
        Text(UiBuilder.Box("Caption", panel, 50, 450, 860, 100), "パスワード Password", 44).FontStyle = FontStyles.Bold;
        var box = RoundedPanel("Password", panel, 50, 300, 860, 130, Color.White, 20);
        var field = box.GameObject.AddComponent<InputField>();
        field.ContentType = ContentType.Password;
        field.TextComponent = Text(box, "", 48, TextAnchor.MiddleLeft);
        field.TextComponent.Margins = new RectPadding(30, 30, 0, 0);
        var email = RoundedPanel("Email", panel, 50, 100, 860, 130, Color.White, 20);
        var emailField = email.GameObject.AddComponent<InputField>();
        emailField.ContentType = ContentType.Email;
        emailField.TextComponent = Text(email, "", 48, TextAnchor.MiddleLeft);
        emailField.TextComponent.Margins = new RectPadding(30, 30, 0, 0);
        // The placeholder shares the box and margins of the field's text. The email field is never
        // typed into, so this is the text it should draw.
        var placeholder = Text(email, "メールアドレス e-mail", 48, TextAnchor.MiddleLeft, new Color(0.6f, 0.6f, 0.6f));
        placeholder.Margins = new RectPadding(30, 30, 0, 0);
        emailField.Placeholder = placeholder;
        m_Ui.Step();
        // The click gives the password field the focus, so the typed characters go there and not
        // to the email field.
        m_Ui.Click(box.GameObject);
        m_Ui.Type("pomelin-secret");

        var (recorder, _) = Shoot("ui-password-field");

        Assert.DoesNotContain(recorder.Texts, t => t.Text.Contains("secret"));
        // One asterisk stands for each typed character, 14 here. Together with the check above,
        // this tells a masked field from one that received no input.
        Assert.Contains(recorder.Texts, t => t.Text == new string('*', "pomelin-secret".Length));
        Assert.Contains(recorder.Texts, t => t.Text == "メールアドレス e-mail");
    }
}
