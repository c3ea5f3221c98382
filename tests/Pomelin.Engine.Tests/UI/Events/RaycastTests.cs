/*
 * Checks which interface elements a screen point hits, in what order, and whether the pointer
 * counts as being over the interface. Build makes one fixed scene of two canvases with nested
 * masks and overlapping siblings, and can pass its objects to a callback that alters them before
 * the ray is cast. Tests then compare the names of the hits, top-most first, or the yes or no
 * answer of the pointer query.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.Tests.UI.Events;

public class RaycastTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    // Canvas "Back" (sorting 0): Panel (0,0 500x500, masks its children) with Inner (400,400 300x300, partly outside),
    // then siblings Lower and Upper overlapping at (600..800, 100..300), Upper drawn later.
    // Canvas "Front" (sorting 5): Popup at (700, 700, 200, 200).
    private void Build(Action<Dictionary<string, GameObject>>? change = null)
    {
        var back = UiBuilder.Canvas("Back");
        var front = UiBuilder.Canvas("Front", sortingOrder: 5);
        var panel = UiBuilder.Image("Panel", back, 0, 0, 500, 500);
        panel.GameObject.AddComponent<Mask>();
        var inner = UiBuilder.Image("Inner", panel, 400, 400, 300, 300);
        // A second mask inside Panel's. Deep spans 450 to 850, which this mask cuts at 700 and
        // Panel's cuts at 500, so Deep can be hit from 450 to 500 alone. The box has no image, so
        // it does not appear among the hits itself.
        var innerMasked = UiBuilder.Box("InnerMask", inner, 0, 0, 300, 300);
        innerMasked.GameObject.AddComponent<Mask>();
        UiBuilder.Image("Deep", innerMasked, 50, 50, 400, 400);
        var lower = UiBuilder.Image("Lower", back, 600, 100, 200, 200);
        var upper = UiBuilder.Image("Upper", back, 650, 150, 200, 200);
        var popup = UiBuilder.Image("Popup", front, 700, 700, 200, 200);
        // Runs once the whole scene stands, so a change can rely on the final sibling order.
        // Objects are looked up by name; InnerMask, Deep and the Front canvas are not in the
        // dictionary, and asking for them throws.
        change?.Invoke(new Dictionary<string, GameObject>
        {
            ["Panel"] = panel.GameObject, ["Inner"] = inner.GameObject, ["Lower"] = lower.GameObject,
            ["Upper"] = upper.GameObject, ["Popup"] = popup.GameObject, ["Back"] = back.GameObject,
        });
    }

    /// <summary>
    /// Points are chosen by overlap. (450, 450) lies on the lower-left corner of Deep, which counts
    /// as inside. (600, 600) is within Inner's own 400 to 700 but beyond Panel's 500. (700, 250) is
    /// shared by Lower and Upper, while (610, 110) is left of Upper's edge at 650.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, "Panel")]
    [InlineData(450f, 450f, "Deep,Inner,Panel")]      // top-most first, all hits
    [InlineData(420f, 420f, "Inner,Panel")]           // Deep starts at 450
    [InlineData(600f, 600f, "")]                      // Inner's part outside the panel's mask is not hit
    [InlineData(700f, 250f, "Upper,Lower")]           // the later sibling is hit first
    [InlineData(610f, 110f, "Lower")]
    [InlineData(750f, 750f, "Popup")]                 // a canvas with a higher sorting order is on top
    public void Hits_are_top_most_first_and_clipped_by_every_mask_above(float x, float y, string expected)
    {
        Build();
        var hits = UiRaycaster.RaycastAll(new Vector2(x, y)).Select(h => h.GameObject.Name);
        Assert.Equal(expected, string.Join(",", hits));
    }

    /// <summary>
    /// The point (700, 250) lies on both Upper and Lower, so the unchanged scene would give
    /// "Upper,Lower". Four changes take Upper out of the hits, one reverses the order, and
    /// transparency leaves the result as it was.
    /// </summary>
    [Theory]
    [InlineData("inactive", "Lower")]
    [InlineData("not a target", "Lower")]
    [InlineData("group lets rays through", "Lower")]
    [InlineData("disabled graphic", "Lower")]
    [InlineData("moved first", "Lower,Upper")]
    [InlineData("transparent group", "Upper,Lower")]   // alpha 0 still blocks: an invisible guard works
    public void Only_live_targets_are_hit_in_sibling_order(string change, string expected)
    {
        Build(objects =>
        {
            var upper = objects["Upper"];
            var image = upper.GetComponent<Pomelin.Engine.UI.Controls.Image>()!;
            // A label without a case here would leave the scene unchanged, so a new row needs its
            // own case.
            switch (change)
            {
                case "inactive": upper.SetActive(false); break;
                case "not a target": image.RaycastTarget = false; break;
                case "group lets rays through": upper.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
                case "disabled graphic": image.Enabled = false; break;
                // Upper moves before Lower in the sibling order, so Lower is now drawn later and
                // is hit first.
                case "moved first": upper.Transform.SetAsFirstSibling(); break;
                case "transparent group": upper.AddComponent<CanvasGroup>().Alpha = 0; break;
            }
        });
        var hits = UiRaycaster.RaycastAll(new Vector2(700, 250)).Select(h => h.GameObject.Name);
        Assert.Equal(expected, string.Join(",", hits));
    }

    [Fact]
    public void Pointer_over_the_interface_follows_the_input_state()
    {
        Build();
        var device = new Pomelin.Engine.Input.ScriptedInputDevice();
        Pomelin.Engine.Input.InputState.Install(device);
        device.PointerPosition = new Vector2(100, 100);
        // The query without a position uses the input state, which takes over the device's pointer
        // when a frame runs; hence a step after each change.
        m_Host.Step();
        Assert.True(UiRaycaster.IsPointerOverInterface());
        // Beyond every element of the scene: the furthest, Popup, ends at 900 on both axes.
        device.PointerPosition = new Vector2(1000, 1500);
        m_Host.Step();
        Assert.False(UiRaycaster.IsPointerOverInterface());
        // This overload takes its own point, so it finds Panel although the device's pointer is
        // now elsewhere.
        Assert.Equal(Color.White, UiRaycaster.RaycastTop(new Vector2(100, 100))!.Value.Graphic.Color);
    }

    /// <summary>
    /// The top-most hit decides. At (700, 250) the scene view on Upper is on top, so the answer is
    /// false even though Lower, an ordinary element, lies beneath it. At the other two points the
    /// scene view is not hit at all.
    /// </summary>
    [Theory]
    [InlineData(700f, 250f, false)]   // the scene's picture is on top
    [InlineData(610f, 110f, true)]    // only the panel below it
    [InlineData(750f, 750f, true)]    // another canvas's element
    public void A_scene_view_on_top_counts_as_the_scene_for_the_touch_gestures_but_still_takes_the_hit(float x, float y, bool overInterface)
    {
        Build(objects => objects["Upper"].AddComponent<SceneViewArea>());
        Assert.Equal(overInterface, UiRaycaster.IsPointerOverInterface(new Vector2(x, y)));
        // The scene view is still returned as a hit, so it can receive events even where the
        // pointer does not count as over the interface.
        Assert.NotNull(UiRaycaster.RaycastTop(new Vector2(x, y)));
    }
}
