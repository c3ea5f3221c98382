namespace Pomelin.Engine.Raylib;

/// <summary>A rectangle of the display in pixels, from its top-left corner.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);
