using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Tests.Play.Capture;

/// <summary>
/// A click quicker than a frame (pressed and released between two frames) on the shutter takes the photo and is not
/// also taken as a tap on the floor, which would move the avatar to the pointer while the interface is hidden.
/// </summary>
public sealed class QuickPhotoTapTests : IDisposable
{
    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

    [Fact]
    public void A_click_within_one_frame_on_the_shutter_leaves_the_avatar_where_it_stands()
    {
        m_App.FirstRunIntoPlay();
        var avatar = m_App.PlaceTheCurrentAvatar();
        var before = avatar.Transform.Position;
        UiSystem.ForceLayout();
        m_App.Device.PointerPosition = m_App.Driver.Find("CameraButton").RectTransform().ScreenRect.Center;

        m_App.Device.PrimaryButton = true;
        m_App.Device.PrimaryButton = false;
        m_App.Host.Step(60);

        Assert.Single(Engine.EngineObject.FindObjectsByType<Pomelin.Play.Capture.PreviewHandler>(), p => p.GameObject.ActiveSelf);
        // Where it stood; its height follows the tracked floor's noise by a fraction of a millimetre.
        var after = avatar.Transform.Position;
        Assert.Equal((before.X, before.Z), (after.X, after.Z));
        Assert.InRange(after.Y - before.Y, -0.01f, 0.01f);
    }
}
