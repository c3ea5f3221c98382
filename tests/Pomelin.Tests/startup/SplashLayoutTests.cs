using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Tests.Startup;

/// <summary>
/// The first seconds of the app as drawn: from the logo to the terms dialog every frame starts with an opaque white
/// backdrop over the whole window (no black frame while the logo fades in or gives way to the splash message), and
/// the splash message lies wholly under the terms dialog.
/// </summary>
public sealed class SplashLayoutTests
{
    [Theory]
    [InlineData("en_US.UTF-8")]
    [InlineData("ja_JP.UTF-8")]
    public void Every_frame_from_the_logo_to_the_terms_is_white_behind_and_the_message_lies_under_the_dialog(string systemLanguage)
    {
        using var app = new RunningApp();
        Environment.SetEnvironmentVariable(SystemLanguage.OverrideVariable, systemLanguage);
        var recorder = new RecordingUiRenderer();
        UiSystem.Renderer = recorder;
        var frames = new List<string>();
        var sawLogo = false;
        var lastFrame = 0;

        app.Start();
        app.RunUntil(() =>
        {
            sawLogo |= SceneManager.GetSceneByName(PomelinScenes.SCENE_LOGO) is not null && recorder.Commands.Count > 0;
            if (sawLogo && recorder.FrameCount != lastFrame)
            {
                lastFrame = recorder.FrameCount;
                frames.Add(Backdrop(recorder));
            }
            return GameObject.Find("OkPanel") is not null;
        });

        Assert.True(sawLogo, "the logo scene was never drawn");
        Assert.True(frames.Count > SplashScenes.LOGO_SECONDS * 50, $"only {frames.Count} frames were seen from the logo on");
        var bad = frames.Select((what, i) => (what, i)).Where(f => f.what != "").ToList();
        Assert.True(bad.Count == 0, $"{bad.Count} of {frames.Count} frames were not white behind, the first: frame {bad.FirstOrDefault().i}: {bad.FirstOrDefault().what}");

        UiSystem.ForceLayout();
        var dialog = GameObject.Find("OkPanel")!.Transform.Parent!.GameObject;
        while (dialog.Transform.Parent?.GetComponent<SafeArea>() is null)
        {
            dialog = dialog.Transform.Parent!.GameObject;
        }
        var box = dialog.RectTransform().ScreenRect;
        var caution = EngineObject.FindObjectsByType<Label>().Single(l => l.Text == ScriptLocalization.Splash.Caution);
        var lines = recorder.Texts.Single(t => t.Text == caution.Text).Glyphs.Select(g => g.Quad.Bounds).ToList();
        Assert.NotEmpty(lines);
        var left = lines.Min(b => b.X);
        var right = lines.Max(b => b.XMax);
        Assert.True(left >= box.X && right <= box.XMax,
            $"the splash message ({left}..{right}) sticks out of the terms dialog ({box.X}..{box.XMax})");

        var texts = new[] { ScriptLocalization.Splash.Caution, ScriptLocalization.Splash.AgreeTermsBody, ScriptLocalization.Splash.AgreeAndContinue };
        var shown = EngineObject.FindObjectsByType<Label>().Where(l => texts.Contains(l.Text)).ToList();
        Assert.Equal(texts.Length, shown.Count);
        foreach (var label in shown)
        {
            AssertWellBroken(label.Text, label.CurrentLayout.LineTexts.ToList());
        }
    }

    // Words of the real texts that a line may not split, and the kinsoku of both line ends.
    private static readonly string[] s_Words = { "利用規約", "同意", "ご利用", "ください", "安全", "注意", "必要", "始める" };

    private static void AssertWellBroken(string text, IReadOnlyList<string> lines)
    {
        var shown = string.Join("|", lines);
        if (!text.Any(c => LineBreaking.IsCjk(c)))
        {
            // Latin text breaks only at its spaces.
            Assert.Equal(string.Join(" ", text.Split(' ', StringSplitOptions.RemoveEmptyEntries)),
                string.Join(" ", lines.Select(l => l.Trim())));
            return;
        }
        foreach (var word in s_Words.Where(w => text.Replace("\n", "").Contains(w)))
        {
            Assert.True(lines.Any(l => l.Contains(word)), $"\"{word}\" is split across lines: {shown}");
        }
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            Assert.False(i > 0 && line.Length > 0 && "、。ー」）ぁぃぅぇぉっゃゅょ".Contains(line[0]), $"line {i} starts badly: {shown}");
            Assert.False(line.Length > 0 && "「（".Contains(line[^1]), $"line {i} ends badly: {shown}");
        }
    }

    // "" when the frame's first drawing is an opaque white rectangle over the whole window, else what it was.
    private static string Backdrop(RecordingUiRenderer recorder)
    {
        var first = recorder.Commands.FirstOrDefault(c => c.Kind is UiDrawKind.FillRect or UiDrawKind.Texture);
        if (first is null)
        {
            return "nothing drawn";
        }
        var covers = first.Bounds.X <= 0 && first.Bounds.Y <= 0
            && first.Bounds.XMax >= recorder.ScreenWidth && first.Bounds.YMax >= recorder.ScreenHeight;
        var white = first.Color.A >= 0.999f && first.Color.R >= 0.95f && first.Color.G >= 0.95f && first.Color.B >= 0.95f;
        return covers && white ? "" : $"{first.Kind} at {first.Bounds} in {first.Color}";
    }
}
