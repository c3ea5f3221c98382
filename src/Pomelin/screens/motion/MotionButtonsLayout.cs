/*
 * Creates the game objects of the motion buttons and the motion circle under a given parent, and
 * paints in code the sprite variants they use. Build adds a stretched root that carries both the
 * controller and the circle component, while the circle's guard and ring hang directly under the
 * parent. The two button pictures are made once and shared: each is a button's normal sprite, the
 * source of its pressed and pause looks, and the mark the circle lays on a slot. Tinted,
 * WithPauseBars and PlusPicture compute pixel arrays and end in FromPixels, which turns such an
 * array into a named sprite.
 */
using System.Numerics;
using Pomelin.Avatar.Locomotion;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Shell;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Builds the play screen's two motion buttons (lower right, button 1 at the corner and button 0 above it) and the
/// motion circle (a ring of seven slots in the middle over a dimmed full-screen guard, both hidden until opened).
/// Sizes are in the canvas's 1080 x 1920 reference units.
/// </summary>
public static class MotionButtonsLayout
{
    /// <summary>
    /// MotionCircle.Open looks up a stored entry for each slot number from 0 to 6 and throws when
    /// one is missing, so a higher count here needs matching entries in the motion setting.
    /// </summary>
    public const int SlotCount = 7;
    public const float ButtonSize = 200;
    public const float ButtonMargin = 50;
    public const float RingSize = 860;
    public const float SlotSize = 190;
    /// <summary>
    /// Distance from the ring's centre to a slot's centre. 300 plus half a slot (95) is 395, inside
    /// the ring's half size of 430; neighbouring centres lie about 260 apart.
    /// </summary>
    public const float SlotRadius = 300;
    public const float CheckSize = 80;

    /// <summary>The part of a button's picture, as a fraction of its size, that the pause look fills with the disc's colour.</summary>
    public const float PauseDiscRadius = 0.34f;

    public const string Button0Picture = "GUI/Buttons/button_jump";
    public const string Button1Picture = "GUI/Buttons/button_motion";
    public const string RingPicture = "GUI/MotionCircle/motion_circle";
    public const string SlotPicture = "GUI/MotionCircle/motion_slot";

    public static MotionButtonsController Build(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = Child("MotionButtons", parent);
        root.RectTransform().Stretch();
        var controller = root.AddComponent<MotionButtonsController>();

        var normal0 = Picture(Button0Picture, new Color32(235, 120, 60));
        var normal1 = Picture(Button1Picture, new Color32(110, 170, 70));
        // List position equals button number, so button 0 must be added first. Button 1 covers 50
        // to 250 units above the bottom edge; button 0 starts at 50 * 2 + 200 = 300, which leaves
        // a gap of one margin. The negative x moves both inward from the right edge.
        controller.motionButtons.Add(Button(root, 0, normal0, new Vector2(-ButtonMargin, ButtonMargin * 2 + ButtonSize)));
        controller.motionButtons.Add(Button(root, 1, normal1, new Vector2(-ButtonMargin, ButtonMargin)));
        controller.motionCircle = Circle(root, parent, normal0, normal1);
        return controller;
    }

    /// <summary>
    /// Number is 0 or 1 and becomes part of the state name looked up below; First throws when
    /// CharacterControllerAsset.SlotMotions has no state of that name, so the two must be renamed
    /// together.
    /// </summary>
    private static MotionButton Button(GameObject root, int number, Sprite normal, Vector2 position)
    {
        var go = Child("MotionButton" + number, root);
        go.RectTransform().Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), position, new Vector2(ButtonSize));
        go.AddComponent<Image>().Sprite = normal;
        var button = SingletonServices.Inject(go.AddComponent<MotionButton>());
        button.number = number;
        // The avatar's animator plays each button's motion in its own state from its own clip slot.
        var (state, clip) = CharacterControllerAsset.SlotMotions.First(s => s.State == "MotionButton" + number);
        button.stateName = state;
        button.animationClipName = clip;
        button.enableLongClick = true;
        // The pressed and pause sprites are derived from the normal one, so replacing a button's
        // picture changes its three looks together.
        button.pressedSprite = Tinted(normal, 0.7f, "pressed");
        button.pauseSprite = WithPauseBars(normal);
        return button;
    }

    private static MotionCircle Circle(GameObject root, GameObject parent, Sprite mark0, Sprite mark1)
    {
        var circle = SingletonServices.Inject(root.AddComponent<MotionCircle>());

        var guard = Child("MotionCircleGuard", parent);
        guard.RectTransform().Stretch();
        guard.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        var guardButton = guard.AddComponent<OriginalButton>();
        guardButton.soundTypes = SoundManager.SoundNames.Cancel;
        guard.SetActive(false);

        var ring = Child("MotionCircleUi", parent);
        ring.RectTransform().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(RingSize));
        ring.AddComponent<Image>().Sprite = Picture(RingPicture, new Color32(255, 255, 255, 200));
        var slotPicture = Picture(SlotPicture, new Color32(240, 240, 240));
        for (var i = 0; i < SlotCount; i++)
        {
            // The position in this list is the slot number that MotionCircle.Open looks up in the
            // motion setting, so the slots must be added in index order.
            circle.circleUiButtons.Add(Slot(ring, i, slotPicture));
        }
        // MotionCircle.IsOpen reads this active flag, so a ring left active here would count as
        // open before any long press.
        ring.SetActive(false);

        circle.screenGuard = guard;
        circle.circleUi = ring;
        circle.addImage = PlusPicture();
        // Indexed by play button number: mark0 must come first, or the slots would show the other
        // button's mark.
        circle.checkIcons.Add(mark0);
        circle.checkIcons.Add(mark1);
        return circle;
    }

    private static OriginalButton Slot(GameObject ring, int index, Sprite picture)
    {
        // Slot 0 at the top, then clockwise.
        var angle = MathF.PI / 2 - index * 2 * MathF.PI / SlotCount;
        // With seven slots the step is about 51.4 degrees. Slot 0 is at 90 degrees, position (0,
        // 300); slot 1 is at about 38.6 degrees, roughly (235, 187), up and to the right.
        var position = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * SlotRadius;
        var go = Child("Slot" + index, ring);
        go.RectTransform().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, new Vector2(SlotSize));
        go.AddComponent<Image>().Sprite = picture;
        var slot = go.AddComponent<OriginalButton>();
        slot.soundTypes = SoundManager.SoundNames.Tap_OK;

        // MotionCircle.SetCheckIcon finds this object by its name among the slot's direct children
        // and quietly skips a slot without it, so it must keep this name and stay directly under
        // the slot.
        var check = Child(MotionCircle.CheckImageName, go);
        check.RectTransform().Set(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(CheckSize));
        var checkImage = check.AddComponent<Image>();
        // The mark covers the slot's upper right corner; without this it could take the taps meant
        // for the slot.
        checkImage.RaycastTarget = false;
        // Fully transparent until SetCheckIcon assigns a mark and makes it opaque.
        checkImage.Color = new Color(0, 0, 0, 0);
        return slot;
    }

    private static GameObject Child(string name, GameObject parent) => ScreenWidgets.Child(name, parent);

    private static Sprite Picture(string resourcePath, Color32 fallback) => ScreenWidgets.ContentSprite(resourcePath, fallback);

    /// <summary>
    /// Scales the colour channels and keeps alpha, so the picture's outline stays. The cast drops
    /// the fraction: 235 * 0.7 gives 164. Keep the factor between 0 and 1, since a larger one can
    /// exceed what a byte holds.
    /// </summary>
    private static Sprite Tinted(Sprite source, float factor, string suffix)
    {
        var pixels = source.Texture.GetPixels32();
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            pixels[i] = new Color32((byte)(p.R * factor), (byte)(p.G * factor), (byte)(p.B * factor), p.A);
        }
        return FromPixels(source.Texture.Width, source.Texture.Height, pixels, source.Name + "_" + suffix);
    }

    // The button's picture darkened, its icon covered by the disc's own colour, and two white bars in the middle: what
    // a tap on a playing motion does. The bars replace the icon instead of lying over it.
    private static Sprite WithPauseBars(Sprite source)
    {
        var width = source.Texture.Width;
        var height = source.Texture.Height;
        var pixels = Tinted(source, 0.8f, "pause").Texture.GetPixels32();
        var centre = new Vector2(width / 2f, height / 2f);
        var radius = PauseDiscRadius * Math.Min(width, height);
        // Samples the darkened picture on the middle row, just inside the left edge of the circle
        // to be filled. For 200 x 200 the radius is 68, so it reads x = 33, y = 100. The clamp
        // keeps the column within the row for very small pictures.
        var disc = pixels[(int)centre.Y * width + Math.Clamp((int)(centre.X - radius) + 1, 0, width - 1)];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Adding 0.5 measures from the pixel's middle, which keeps the filled circle
                // symmetric about the centre.
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) <= radius)
                {
                    pixels[y * width + x] = disc;
                }
            }
        }
        // Drawn after the disc, which would otherwise paint over the bars.
        foreach (var bar in PauseBars(width, height))
        {
            for (var y = bar.Y; y < bar.Y + bar.Height; y++)
            {
                for (var x = bar.X; x < bar.X + bar.Width; x++)
                {
                    pixels[y * width + x] = new Color32(255, 255, 255);
                }
            }
        }
        return FromPixels(width, height, pixels, source.Name + "_pause");
    }

    /// <summary>The two bars of the pause look, in pixels of a picture of this size (x, y from the bottom left).</summary>
    public static IReadOnlyList<(int X, int Y, int Width, int Height)> PauseBars(int width, int height)
    {
        // For 200 x 200 the bars are 25 wide with a gap of 20, and run from y = 50 up for 100
        // pixels: the left one covers x 65 to 89, the right one 110 to 134. The minimum of 1 keeps
        // the bars from vanishing when the integer division gives 0.
        var barWidth = Math.Max(1, width / 8);
        var gap = Math.Max(1, width / 10);
        var bottom = height / 4;
        var barHeight = height * 3 / 4 - bottom;
        return new[]
        {
            (width / 2 - gap / 2 - barWidth, bottom, barWidth, barHeight),
            (width / 2 + gap / 2, bottom, barWidth, barHeight),
        };
    }

    /// <summary>An empty slot: a white plus on a clear ground.</summary>
    public static Sprite PlusPicture()
    {
        const int size = 64;
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Each arm is 7 pixels thick (29 to 35) and 31 long (17 to 47), centred near 32.
                // Pixels off the arms get a partly transparent grey, not full transparency.
                var onBar = (Math.Abs(x - size / 2) < 4 && y > 16 && y < 48) || (Math.Abs(y - size / 2) < 4 && x > 16 && x < 48);
                pixels[y * size + x] = onBar ? new Color32(255, 255, 255) : new Color32(120, 120, 120, 160);
            }
        }
        return FromPixels(size, size, pixels, "motion_slot_add");
    }

    /// <summary>
    /// The array must hold width * height pixels, row after row. SetPixels32 has to come before
    /// Apply, which puts the written pixels into effect.
    /// </summary>
    private static Sprite FromPixels(int width, int height, Color32[] pixels, string name)
    {
        var texture = new Texture2D(width, height) { Name = name };
        texture.SetPixels32(pixels);
        texture.Apply();
        var sprite = Sprite.Create(texture);
        sprite.Name = name;
        return sprite;
    }
}
