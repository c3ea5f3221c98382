namespace Pomelin.Engine.Media;

/// <summary>A file chooser that cannot be shown on this desktop (no portal, no program, no display); the next one is tried.</summary>
public sealed class FilePickerUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
