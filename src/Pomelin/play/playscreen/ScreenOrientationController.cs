using Pomelin.Engine;
using R3;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// The play scene's orientation observer: polls the device orientation once per frame while auto-rotation is on and
/// publishes it, and locks the screen around a capture. A desktop has no orientation sensor: it reports none, and
/// the window's shape decides (narrower than high is portrait).
/// </summary>
public class ScreenOrientationController : Behaviour
{
    public ReactiveProperty<DeviceOrientation> Orientation { get; } = new(DeviceOrientation.Unknown);

    public bool isAutoRotationActive;

    /// <summary>What the device reports; none on a desktop. Tests stand in for a phone's sensor here.</summary>
    public Func<DeviceOrientation> readDeviceOrientation = () => DeviceOrientation.Unknown;

    /// <summary>Whether the screen may turn to either landscape orientation by itself.</summary>
    public bool IsLandscapeRotationAllowed { get; private set; }

    /// <summary>The orientation the screen is fixed at, or none while it rotates automatically.</summary>
    public DeviceOrientation? FixedOrientation { get; private set; }

    public bool IsPortrait => Orientation.Value == DeviceOrientation.Portrait;

    protected override void Update()
    {
        if (isAutoRotationActive)
        {
            UpdateOrientation();
        }
    }

    protected override void OnDestroy() => Orientation.Dispose();

    public void ChangeAutoRotationSetting(bool isActive)
    {
        isAutoRotationActive = isActive;
        IsLandscapeRotationAllowed = isActive;
    }

    public void UpdateOrientation()
    {
        var orientation = readDeviceOrientation();
        if (orientation == DeviceOrientation.Unknown)
        {
            orientation = Screen.Width < Screen.Height ? DeviceOrientation.Portrait : DeviceOrientation.LandscapeLeft;
        }
        Orientation.Value = orientation;
    }

    /// <summary>Stops polling and holds the screen as it is; an upside-down screen is left free.</summary>
    public void LockScreenOrientation()
    {
        isAutoRotationActive = false;
        // The screen follows the last orientation polled.
        if (Orientation.Value is DeviceOrientation.Portrait or DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight)
        {
            FixedOrientation = Orientation.Value;
        }
    }

    public void UnlockScreenOrientation()
    {
        isAutoRotationActive = true;
        FixedOrientation = null;
    }
}
