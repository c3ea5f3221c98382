namespace Pomelin.Engine.Media;

/// <summary>Which file chooser serves; the setting "FilePicker" forces one, by name in any case.</summary>
public enum FilePickerBackend
{
    /// <summary>The desktop portal, then zenity, then the in-app browser, each tried when the one before cannot be shown.</summary>
    Auto,
    Portal,
    Zenity,
    InApp,
}
