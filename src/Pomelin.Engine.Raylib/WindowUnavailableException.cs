namespace Pomelin.Engine.Raylib;

/// <summary>The window cannot open: no X display, or the libraries it needs are missing.</summary>
public sealed class WindowUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
