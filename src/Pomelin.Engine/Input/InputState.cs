using System.Numerics;

namespace Pomelin.Engine.Input;

/// <summary>
/// This frame's input, read once at the start of the frame from the installed device: held keys with their
/// down and up edges, typed characters, the pointer, the wheel and the touches.
/// </summary>
public static class InputState
{
    private static readonly RawInput s_Raw = new();
    private static readonly HashSet<Key> s_Previous = new();
    private static readonly HashSet<Key> s_Held = new();
    private static IInputDevice? s_Device;
    private static ITouchSource? s_TouchSource;
    private static IDisposable? s_Hook;
    private static IReadOnlyList<Touch> s_Touches = Array.Empty<Touch>();

    static InputState()
    {
        StaticState.Register(Reset);
    }

    private static void Reset()
    {
        s_Hook?.Dispose();
        s_Hook = null;
        s_Device = null;
        s_TouchSource = null;
        s_Raw.Clear();
        s_Raw.PointerPosition = Vector2.Zero;
        s_Previous.Clear();
        s_Held.Clear();
        s_Touches = Array.Empty<Touch>();
    }

    /// <summary>Reads this device at the start of every frame of the running engine.</summary>
    public static void Install(IInputDevice device, ITouchSource? touches = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        s_Hook?.Dispose();
        s_Device = device;
        s_TouchSource = touches;
        s_Hook = EngineRuntime.Require().AddHook(FrameStage.Input, ReadFrame, order: -1000);
    }

    public static IInputDevice? Device => s_Device;

    public static IReadOnlyList<Touch> Touches => s_Touches;

    public static int TouchCount => s_Touches.Count;

    public static Vector2 PointerPosition => s_Raw.PointerPosition;

    public static bool PrimaryButton => s_Raw.PrimaryButton;

    /// <summary>Whole presses of the primary button that came and went within this frame (see <see cref="RawInput.PrimaryClicks"/>).</summary>
    public static int PrimaryClicks => s_Raw.PrimaryClicks;

    public static Vector2 Wheel => s_Raw.Wheel;

    /// <summary>Text typed since the previous frame.</summary>
    public static string Characters => s_Raw.Characters;

    public static bool GetKey(Key key) => s_Held.Contains(key);

    public static bool GetKeyDown(Key key) => s_Held.Contains(key) && !s_Previous.Contains(key);

    public static bool GetKeyUp(Key key) => !s_Held.Contains(key) && s_Previous.Contains(key);

    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    private static void ReadFrame()
    {
        if (s_Device is null)
        {
            return;
        }
        s_Previous.Clear();
        s_Previous.UnionWith(s_Held);
        s_Device.Read(s_Raw);
        s_Held.Clear();
        s_Held.UnionWith(s_Raw.HeldKeys);
        s_Touches = s_TouchSource?.Update(s_Raw) ?? Array.Empty<Touch>();
    }
}
