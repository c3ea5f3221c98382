/*
 * Assembles the motion select screen in code and wires it to a single MotionSelectScreen
 * component, which acts on the touches afterwards. Build creates the root and that component
 * first; the private builders then take the component, write the objects they make into its fields
 * and tie the buttons to its handlers. The motion view and the avatar view lie over each other
 * under one parent, with the avatar view starting inactive. Both show the same texture from the
 * room's camera. The package icon and the dragged icon are made as inactive templates. The class
 * keeps no state between calls, and Build returns the root still inactive, so the caller has to
 * show it.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.DragDrop;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Playscreen;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Builds the motion select screen under the scene's canvas, hidden: the package browser (arrows, name, strip of
/// icons), the motion-circle view (the ring of seven slots, the motion box seen in the room's picture, the select
/// button), the avatar view (the room's picture clipped by its area) and the ways to the locomotion sets and the
/// catalogue. The room's picture takes no ray casts, so a touch on it reaches the motion box through the room's
/// touch component.
/// </summary>
public static class MotionSelectScreenLayout
{
    /// <summary>
    /// Sets both the length of motionCircleButtons and the angle between slots, so a change here
    /// moves every slot.
    /// </summary>
    public const int SLOT_COUNT = 7;
    public const float BROWSER_HEIGHT = 120;
    public const float STRIP_HEIGHT = 170;
    public const float ICON_SIZE = 140;
    public const float BOTTOM_ROW_HEIGHT = 170;
    public const float RING_SIZE = 560;
    public const float SLOT_SIZE = 140;
    /// <summary>
    /// Measured from the ring's centre to a slot's centre. With 140 wide slots the outer edge lies
    /// at 205 + 70 = 275, just inside the ring's half size of 280. Neighbouring centres are 2 * 205
    /// * sin(180° / 7), about 178, apart, which leaves some 38 between slots. Change the size, the
    /// radius and the slot count together.
    /// </summary>
    public const float SLOT_RADIUS = 205;
    public const float DRAG_ICON_SIZE = 150;

    /// <summary>The part of the room's picture where the motion box stands beside the avatar.</summary>
    public static readonly Rect MotionBoxPictureRect = new(0.55f, 0.26f, 0.44f, 0.62f);

    /// <summary>The avatar view's picture area: as tall as the avatar select screen's, so the room is framed alike.</summary>
    public const float AVATAR_AREA_HEIGHT = 700;

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so an offset down from a top anchor
    /// is negative throughout this class.
    /// </summary>
    private static readonly Vector2 s_Top = new(0.5f, 1);
    private static readonly Vector2 s_Bottom = new(0.5f, 0);
    private static readonly Vector2 s_Left = new(0, 0.5f);
    private static readonly Vector2 s_Right = new(1, 0.5f);
    private static readonly Color s_Clear = new(0, 0, 0, 0);
    private static readonly Color32 s_Grey = new(190, 190, 190, 255);
    private static readonly Color32 s_RoomBackdrop = new(245, 242, 237, 255);

    /// <summary>
    /// Needs the camera's target texture to be set beforehand: the reference is read here and
    /// handed to both pictures, and nothing here follows a later change of it. The top argument is
    /// the space left free above the screen.
    /// </summary>
    public static GameObject Build(GameObject canvasRoot, float top, Camera roomCamera, WorldSpaceUI worldSpaceUI)
    {
        // The references are checked before the first object is made, so a null argument leaves no
        // half-built screen under the canvas.
        ArgumentNullException.ThrowIfNull(canvasRoot);
        ArgumentNullException.ThrowIfNull(roomCamera);
        ArgumentNullException.ThrowIfNull(worldSpaceUI);
        var screenObject = Child(nameof(MotionSelectScreen), canvasRoot);
        screenObject.RectTransform().Stretch(top: top);
        // Its background lets touches through to the room's touch component; the controls take their own.
        var background = screenObject.AddComponent<Image>();
        background.Color = PanelColor.ToColor();
        background.RaycastTarget = false;
        // Added before the builders run, because they store references in it and pass its methods
        // as click handlers.
        var screen = screenObject.AddComponent<MotionSelectScreen>();
        screen.worldSpaceUI = worldSpaceUI;
        // The room is looked up on the camera's direct parent only. A camera without a parent
        // gives null here, so the field may be null.
        screen.avatarRoom = roomCamera.Transform.Parent?.GameObject.GetComponent<AvatarRoom>();

        BuildBrowser(screenObject, screen);
        var views = Child("Views", screenObject);
        // The views start 120 + 170 + 10 = 300 below the screen's top, under the browser and the
        // strip, and end 170 above its bottom, where the bottom row stands. A change to those
        // heights moves the views with them.
        views.RectTransform().Stretch(top: BROWSER_HEIGHT + STRIP_HEIGHT + 10, bottom: BOTTOM_ROW_HEIGHT);
        BuildMotionArea(views, screen, roomCamera.TargetTexture!);
        BuildAvatarArea(views, screen, roomCamera.TargetTexture!);
        BuildBottomRow(screenObject, screen);
        screen.dragMotionTemplate = BuildDragTemplate(screenObject);

        screenObject.SetActive(false);
        return screenObject;
    }

    /// <summary>
    /// Hangs everything from the screen's root rather than from one of the views, so the package
    /// browser stays in place whichever view is shown.
    /// </summary>
    private static void BuildBrowser(GameObject screenObject, MotionSelectScreen screen)
    {
        Button("PreviousButton", screenObject, new Vector2(0, 1), new Vector2(90, -BROWSER_HEIGHT / 2), new Vector2(110, 100),
            screen.OnPreviousButtonClicked, "<").GetComponent<Image>()!.CornerRadius = 50;
        Button("NextButton", screenObject, new Vector2(1, 1), new Vector2(-90, -BROWSER_HEIGHT / 2), new Vector2(110, 100),
            screen.OnNextButtonClicked, ">").GetComponent<Image>()!.CornerRadius = 50;
        var name = Text("MotionPackageName", screenObject, "", 46, s_Top, new Vector2(0, -BROWSER_HEIGHT / 2), new Vector2(760, 100));
        name.FontStyle = FontStyles.Bold;
        screen.motionPackageName = name;

        var strip = Child("PackageIconsScrollView", screenObject);
        // The anchors span the parent's width, so the width of -80 means 80 less than the parent,
        // or 40 free on each side.
        strip.RectTransform().Set(new Vector2(0, 1), new Vector2(1, 1), s_Top, new Vector2(0, -BROWSER_HEIGHT),
            new Vector2(-80, STRIP_HEIGHT));
        // An invisible image that, unlike the screen's background, keeps its ray casts, so the
        // gaps between icons can be touched to scroll as well.
        strip.AddComponent<Image>().Color = s_Clear;
        strip.AddComponent<Mask>();
        var scroll = strip.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var content = Child("Content", strip).RectTransform();
        // Anchored and pivoted at the left edge, with no width of its own, so the content grows to
        // the right as icons are added.
        content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        // The row places the icons but leaves their size alone; a copy must bring its own 140 by
        // 140. The fitter below then takes the width from the row: three icons give 12 + 3 * 140 +
        // 2 * 24 + 12 = 492, and the strip scrolls once this exceeds its own width.
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.Padding = new RectPadding(12, 12, 0, 0);
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        scroll.Content = content;
        screen.packageIcons = content.GameObject;
        screen.packageIconsScrollRect = scroll;

        // Stands beside the strip, not in its content, so going through or clearing the content's
        // children does not touch the template.
        var template = Child("MotionPackageIconTemplate", screenObject);
        template.RectTransform().Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(ICON_SIZE, ICON_SIZE));
        var image = template.AddComponent<Image>();
        image.Sprite = ContentSprite("GUI/Buttons/button_motion", ButtonColor);
        image.PreserveAspect = true;
        image.CornerRadius = 24;
        var icon = template.AddComponent<MotionPackageIcon>();
        icon.Image = image;
        // Each copy wires its own click; a listener set here would stay with the template.
        template.AddComponent<OriginalButton>();
        template.SetActive(false);
        screen.iconTemplate = icon;
    }

    private static void BuildMotionArea(GameObject views, MotionSelectScreen screen, Texture roomTexture)
    {
        var area = Panel("MyMotionArea", views);
        screen.myMotionArea = area;

        // The offsets hold half the ring's size because the position is that of its centre: the
        // ring begins 10 from the left and 60 below the top.
        var ring = Placed("MotionCircle", area, new Vector2(0, 1), new Vector2(RING_SIZE / 2 + 10, -RING_SIZE / 2 - 60),
            new Vector2(RING_SIZE, RING_SIZE));
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = ContentSprite(MotionButtonsLayout.RingPicture, new Color32(255, 255, 255, 200));
        ringImage.RaycastTarget = false;
        screen.addImage = MotionButtonsLayout.PlusPicture();
        screen.checkIcons =
        [
            ContentSprite(MotionButtonsLayout.Button0Picture, new Color32(235, 120, 60)),
            ContentSprite(MotionButtonsLayout.Button1Picture, new Color32(110, 170, 70)),
        ];
        // Both sprites are made once and shared by all the slots, so altering one of them would
        // change every slot.
        var slotPicture = ContentSprite(MotionButtonsLayout.SlotPicture, new Color32(240, 240, 240));
        var ringPicture = RingPicture(new Color32(44, 174, 196, 255));
        // ToArray builds the slots at once and in order, so the array's position i holds the slot
        // whose remove button reports i.
        screen.motionCircleButtons = Enumerable.Range(0, SLOT_COUNT)
            .Select(i => BuildSlot(ring, i, slotPicture, ringPicture, screen)).ToArray();

        // The motion box as the room's camera sees it, beside the ring; touches on it reach the mannequins.
        var boxArea = Placed("MotionBoxArea", area, new Vector2(1, 1), new Vector2(-250, -RING_SIZE / 2 - 60), new Vector2(460, 600));
        var boxBackdrop = boxArea.AddComponent<Image>();
        boxBackdrop.Color = s_RoomBackdrop.ToColor();
        boxBackdrop.CornerRadius = 30;
        boxArea.AddComponent<Mask>();
        boxArea.AddComponent<SceneViewArea>();
        var boxPicture = Panel("MotionBoxImage", boxArea).AddComponent<Image>();
        boxPicture.Texture = roomTexture;
        // Picks a part of the texture in fractions: from 0.55 to 0.99 across and from 0.26 to 0.88
        // in height. The same camera picture can thus serve here and, whole, in the avatar view.
        boxPicture.UvRect = MotionBoxPictureRect;
        boxPicture.RaycastTarget = false;
        var hint = Text("Hint", area, ScriptLocalization.Motion.ChangeByTappingAndDragging, 30, new Vector2(1, 1),
            new Vector2(-250, -RING_SIZE / 2 - 60 - 345), new Vector2(500, 80));
        hint.WordWrap = true;

        // Shared by the select button, its disabled twin and the avatar button, which keeps them
        // on one line. At -560 - 210 = -770 the 110 high buttons reach up to -715, clear of the
        // ring's lower edge at -620.
        var buttonsY = -RING_SIZE - 210;
        var select = Button("SelectMotionButton", area, new Vector2(0, 1), new Vector2(RING_SIZE / 2 + 10, buttonsY),
            new Vector2(420, 110), screen.OnDecisionButtonClicked, ScriptLocalization.Motion.SetThisMotion);
        select.GetComponent<Image>()!.CornerRadius = 55;
        screen.selectMotionButton = select.GameObject;
        // The disabled look: the same button, grey, without an action.
        var disabled = Placed("DisabledSelectMotionButton", area, new Vector2(0, 1), new Vector2(RING_SIZE / 2 + 10, buttonsY),
            new Vector2(420, 110));
        var disabledImage = disabled.AddComponent<Image>();
        disabledImage.Color = s_Grey.ToColor();
        disabledImage.CornerRadius = 55;
        var disabledText = Panel("Text", disabled).AddComponent<Label>();
        disabledText.Text = ScriptLocalization.Motion.SetThisMotion;
        disabledText.FontSize = 40;
        disabledText.Alignment = TextAnchor.MiddleCenter;
        disabledText.Color = Color.White;
        disabledText.RaycastTarget = false;
        // Starts hidden since the live button starts shown. They have the same place and size, so
        // only one should be active at a time, and moving one means moving the other.
        disabled.SetActive(false);
        screen.disabledSelectMotionButton = disabled;

        // Each view gets its own copy, because a button is hidden along with the view it belongs
        // to. This one sits in the corner beside the ring, its centre about 344 from the ring's,
        // so a round picture of radius 60 just clears the ring's 280.
        screen.setPackageMotionsButtonInMotion = FillButton(area, screen, new Vector2(0, 1), new Vector2(90, -60));
        Button("MyAvatarButton", area, new Vector2(1, 1), new Vector2(-250, buttonsY), new Vector2(340, 110),
            screen.OnMyAvatarButtonClicked, ScriptLocalization.AvatarSetting.Avatar).GetComponent<Image>()!.CornerRadius = 55;
    }

    private static GameObject BuildSlot(GameObject ring, int index, Sprite picture, Sprite selectedPicture, MotionSelectScreen screen)
    {
        // Slot 0 at the top, then clockwise, as on the play screen.
        var angle = MathF.PI / 2 - index * 2 * MathF.PI / SLOT_COUNT;
        // Slot 0 has an angle of 90° and lands at (0, 205). Slot 1 is 360 / 7, about 51.4°, less,
        // so 38.6°, and lands near (160, 128), to the right and lower. Subtracting the step is
        // what makes the order clockwise.
        var position = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * SLOT_RADIUS;
        var slot = Placed("Slot" + index, ring, Centre, position, new Vector2(SLOT_SIZE, SLOT_SIZE));
        slot.AddComponent<Image>().Sprite = picture;
        // The screen plays the click of an empty slot itself; a filled slot has no click.
        slot.AddComponent<OriginalButton>().hasPlaySound = false;

        // At 170 across it shows 15 beyond the slot on each side and still fits the 178 between
        // neighbouring centres, so two selected slots would not overlap.
        var selected = Placed("SelectedCircle", slot, Centre, Vector2.Zero, new Vector2(SLOT_SIZE + 30, SLOT_SIZE + 30));
        var selectedImage = selected.AddComponent<Image>();
        selectedImage.Sprite = selectedPicture;
        selectedImage.RaycastTarget = false;
        selected.AddComponent<SelectedCircle>();
        selected.Transform.SetAsFirstSibling();
        selected.SetActive(false);

        var check = Placed("CheckImage", slot, new Vector2(0, 1), new Vector2(10, -10), new Vector2(60, 60));
        var checkImage = check.AddComponent<Image>();
        checkImage.RaycastTarget = false;
        // No sprite is set yet, and an image with only a colour shows as a plain block, so it
        // starts clear. Code that gives it a check icon must also give it a visible colour.
        checkImage.Color = s_Clear;

        // The handler captures a variable of this one call, so each remove button passes its own
        // slot's number.
        var slotNumber = index;
        var remove = Button("RemoveButton", slot, new Vector2(1, 1), new Vector2(-8, -8), new Vector2(64, 64),
            () => screen.OnRemoveButtonClicked(slotNumber), sprite: ContentSprite("GUI/Buttons/button_delete", ButtonColor));
        remove.soundTypes = SoundManager.SoundNames.Cancel;
        remove.GameObject.SetActive(false);
        return slot;
    }

    private static void BuildAvatarArea(GameObject views, MotionSelectScreen screen, Texture roomTexture)
    {
        var view = Panel("MyAvatarArea", views);
        screen.myAvatarArea = view;
        (screen.myAvatarRectTransform, screen.avatarImageRectTransform) = AvatarPicture("AvatarPictureArea", view, 20, roomTexture);

        // The picture ends 20 + 700 = 720 below the view's top. At -810 the 120 high fill button
        // reaches up to -750, which leaves 30 between them.
        var buttonsY = -AVATAR_AREA_HEIGHT - 110;
        screen.setPackageMotionsButtonInAvatar = FillButton(view, screen, new Vector2(0, 1), new Vector2(110, buttonsY));
        Button("MyMotionButton", view, new Vector2(1, 1), new Vector2(-250, buttonsY), new Vector2(340, 110),
            screen.OnMyMotionButtonClicked, ScriptLocalization.AvatarSetting.Motion).GetComponent<Image>()!.CornerRadius = 55;
        // The motion view is left active, so it is the one seen when the screen is first shown.
        view.SetActive(false);
    }

    /// <summary>
    /// The room's picture in an area across the parent's top, as tall as the avatar select screen's so the room is
    /// framed alike; neither takes ray casts, so touches on it reach the room's touch component.
    /// </summary>
    public static (RectTransform Area, RectTransform Picture) AvatarPicture(string name, GameObject parent, float top, Texture roomTexture)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var area = Child(name, parent);
        area.RectTransform().Set(new Vector2(0, 1), new Vector2(1, 1), s_Top, new Vector2(0, -top), new Vector2(-40, AVATAR_AREA_HEIGHT));
        var areaImage = area.AddComponent<Image>();
        areaImage.Color = s_RoomBackdrop.ToColor();
        areaImage.RaycastTarget = false;
        area.AddComponent<Mask>();
        // Sized to a square of 1.9 times the area's height once laid out; the mask cuts what sticks out.
        var picture = Placed("AvatarImage", area, Centre, Vector2.Zero, new Vector2(AVATAR_AREA_HEIGHT, AVATAR_AREA_HEIGHT));
        var image = picture.AddComponent<Image>();
        image.Texture = roomTexture;
        image.RaycastTarget = false;
        // The picture is still 700 by 700 at this point. Both rectangles are returned so that the
        // caller can read the area's height after layout and size the picture from it: a height of
        // 700 gives a square of 1330.
        return (area.RectTransform(), picture.RectTransform());
    }

    // Fills the whole circle from the shown package: the ring's own picture tells what it does.
    private static GameObject FillButton(GameObject parent, MotionSelectScreen screen, Vector2 anchor, Vector2 position) =>
        Button("SetPackageMotionsButton", parent, anchor, position, new Vector2(120, 120), screen.OnSetPackageMotionsButtonClicked,
            sprite: ContentSprite(MotionButtonsLayout.RingPicture, ButtonColor)).GameObject;

    /// <summary>
    /// Half the row's height as the offset centres the 110 high buttons, with 30 free above and
    /// below. Each reaches 280 + 230 = 510 in from its side, so they would overlap on a screen
    /// narrower than 1020.
    /// </summary>
    private static void BuildBottomRow(GameObject screenObject, MotionSelectScreen screen)
    {
        Button("LocomotionSetButton", screenObject, new Vector2(0, 0), new Vector2(280, BOTTOM_ROW_HEIGHT / 2), new Vector2(460, 110),
            screen.OnLocomotionSetButtonClicked, ScriptLocalization.Motion.Locomotions).GetComponent<Image>()!.CornerRadius = 55;
        Button("MotionShopButton", screenObject, new Vector2(1, 0), new Vector2(-280, BOTTOM_ROW_HEIGHT / 2), new Vector2(460, 110),
            screen.OnMotionShopButtonClicked, ScriptLocalization.Motion.ToMotionShop).GetComponent<Image>()!.CornerRadius = 55;
    }

    // The selection ring: a band around the slot that leaves the slot's own picture in sight.
    private static Sprite RingPicture(Color32 color)
    {
        const int size = 96;
        var texture = new Texture2D(size, size) { Name = "motion_slot_ring" };
        // The centre lies between the two middle pixels, at 47.5, which makes the ring
        // symmetrical. The band covers distances above 40 up to 48: in a middle row x = 0 to 7 are
        // coloured and x = 8, at about 39.5, is clear. Stretched over the 170 wide circle, the
        // inner edge lies at about 70.8, just outside the slot's half size of 70.
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var distance = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                texture.SetPixel(x, y, distance is > size / 2f - 8 and <= size / 2f ? color : new Color32(0, 0, 0, 0));
            }
        }
        texture.Apply();
        var sprite = Sprite.Create(texture);
        sprite.Name = texture.Name;
        return sprite;
    }

    private static DragMotion BuildDragTemplate(GameObject screenObject)
    {
        var template = Placed("DragMotionTemplate", screenObject, Centre, Vector2.Zero, new Vector2(DRAG_ICON_SIZE, DRAG_ICON_SIZE));
        var image = template.AddComponent<Image>();
        image.Sprite = ContentSprite("GUI/Buttons/button_motion", ButtonColor);
        image.PreserveAspect = true;
        // The icon moves along under the finger; if it took ray casts it would be hit itself
        // instead of the slot below it.
        image.RaycastTarget = false;
        template.AddComponent<DraggedItem>();
        var drag = template.AddComponent<DragMotion>();
        drag.image = image;
        template.SetActive(false);
        return drag;
    }
}
