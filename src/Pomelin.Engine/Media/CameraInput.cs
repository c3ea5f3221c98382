using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI;

namespace Pomelin.Engine.Media;

/// <summary>
/// Renders the recorded camera each frame into a render texture of the video's size, over the cameras drawn before it
/// (the room's background), with the canvases drawn through that camera, and reads the picture back for the video.
/// </summary>
internal sealed class CameraInput : IDisposable
{
    // After the scene's own pass and before the interface draws on the screen.
    private const int RenderOrder = Graphics.SceneRenderOrder + 500;

    private readonly Camera m_Camera;
    private readonly RealtimeClock m_Clock;
    private readonly FramePacer m_Pacer;
    private readonly Action<Color32[], int> m_Frame;
    private readonly RenderTexture m_Target;
    private readonly IDisposable m_Hook;
    private bool m_Disposed;

    public CameraInput(Camera camera, RealtimeClock clock, FramePacer pacer, int width, int height, Action<Color32[], int> frame)
    {
        m_Camera = camera;
        m_Clock = clock;
        m_Pacer = pacer;
        m_Frame = frame;
        m_Target = new RenderTexture(width, height) { Name = "Video frame" };
        m_Hook = EngineRuntime.Require().AddHook(FrameStage.Render, RenderFrame, RenderOrder);
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        m_Hook.Dispose();
        m_Target.Release();
    }

    private void RenderFrame()
    {
        if (m_Disposed || m_Camera.IsGone)
        {
            return;
        }
        var count = m_Pacer.FramesFor(m_Clock.Elapsed);
        if (count == 0)
        {
            return;
        }
        foreach (var camera in Camera.AllCameras)
        {
            if (camera.Depth > m_Camera.Depth || camera.TargetTexture is not null || !camera.IsActiveAndEnabled)
            {
                continue;
            }
            camera.TargetTexture = m_Target;
            try
            {
                Graphics.Device.RenderCamera(Graphics.Collect(camera));
            }
            finally
            {
                camera.TargetTexture = null;
            }
        }
        UiSystem.DrawThroughCamera(m_Camera, m_Target);
        m_Frame(Graphics.Device.ReadPixels(m_Target, 0, 0, m_Target.Width, m_Target.Height), count);
    }
}
