namespace Pomelin.Shell;

/// <summary>
/// The sounds a button can play when pressed. The numbers are those of the sound table, so the sound service can take
/// them over one for one.
/// </summary>
public enum ButtonSound
{
    Click = 0,
    Cancel = 1,
}
