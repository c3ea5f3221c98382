namespace Pomelin.Engine.AR;

/// <summary>One detection pass of the session: the camera's view and the seconds since the previous pass.</summary>
internal readonly record struct SessionPass(CameraView View, float Seconds);
