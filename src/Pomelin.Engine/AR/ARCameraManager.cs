namespace Pomelin.Engine.AR;

/// <summary>
/// The device camera as tracking drives it: whether it runs, and the configurations it offers with the one chosen.
/// Sits on the phone camera's object.
/// </summary>
public sealed class ARCameraManager : Behaviour
{
    private ARSession? m_Session;
    private ARCameraConfiguration? m_Current;

    /// <summary>The session that feeds the camera; found in the loaded scenes when not set.</summary>
    public ARSession? Session
    {
        get => m_Session.IsAlive() ? m_Session : m_Session = FindFirstObjectByType<ARSession>(includeInactive: true);
        set => m_Session = value;
    }

    /// <summary>True while the manager is enabled and its session runs.</summary>
    public bool IsRunning => IsActiveAndEnabled && Session is { IsRunning: true };

    /// <summary>The configurations the device offers, in the device's order.</summary>
    public IReadOnlyList<ARCameraConfiguration> GetConfigurations() =>
        Session?.Room?.Description.Device.CameraConfigurations.Select(c => new ARCameraConfiguration(c.Width, c.Height, c.FrameRate))
            .ToArray() ?? [];

    /// <summary>The configuration in use: the device's first until another of its list is chosen.</summary>
    public ARCameraConfiguration? CurrentConfiguration
    {
        get => m_Current ?? (GetConfigurations() is { Count: > 0 } all ? all[0] : null);
        set
        {
            if (value is { } chosen && !GetConfigurations().Contains(chosen))
            {
                throw new ArgumentException($"the device offers no camera configuration {chosen}", nameof(value));
            }
            m_Current = value;
        }
    }
}
