namespace Pomelin.Engine.AR;

/// <summary>One way the device's camera can run: image size and frames per second (none when unknown).</summary>
public readonly record struct ARCameraConfiguration(int Width, int Height, int? FrameRate);
