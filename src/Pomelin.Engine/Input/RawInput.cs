using System.Numerics;

namespace Pomelin.Engine.Input;

/// <summary>
/// What an input device reports for one frame: the pointer in screen pixels (origin bottom left, as
/// <see cref="Screen"/>), its buttons, the wheel, the held keys and the characters typed (input-method text
/// included). Filled by the window backend, or by a scripted device in tests.
/// </summary>
public sealed class RawInput
{
    public Vector2 PointerPosition { get; set; }
    public bool PrimaryButton { get; set; }

    /// <summary>
    /// Presses of the primary button that began and ended since the previous read: a quick click on a slow frame,
    /// which <see cref="PrimaryButton"/> (the state at the read) cannot show.
    /// </summary>
    public int PrimaryClicks { get; set; }

    public Vector2 Wheel { get; set; }
    public HashSet<Key> HeldKeys { get; } = new();
    public string Characters { get; set; } = "";

    /// <summary>Whether the window has the keyboard and pointer; losing it cancels touches in progress.</summary>
    public bool HasFocus { get; set; } = true;

    public void Clear()
    {
        HasFocus = true;
        Wheel = Vector2.Zero;
        HeldKeys.Clear();
        Characters = "";
        PrimaryButton = false;
        PrimaryClicks = 0;
    }
}

/// <summary>A source of raw input, read once per frame at the start of the frame.</summary>
public interface IInputDevice
{
    void Read(RawInput into);
}

/// <summary>An input device driven by code: tests and the UI driver set its state between frames.</summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly object m_Lock = new();
    private readonly HashSet<Key> m_Held = new();
    private Vector2 m_Position;
    private bool m_Primary;
    private bool m_PressedSinceRead;
    private int m_PendingClicks;
    private Vector2 m_PendingWheel;
    private string m_PendingCharacters = "";
    private bool m_HasFocus = true;

    public Vector2 PointerPosition
    {
        get { lock (m_Lock) return m_Position; }
        set { lock (m_Lock) m_Position = value; }
    }

    /// <summary>The button's state; pressed and released again before the next frame reads it, it is one click.</summary>
    public bool PrimaryButton
    {
        get { lock (m_Lock) return m_Primary; }
        set
        {
            lock (m_Lock)
            {
                if (value && !m_Primary)
                {
                    m_PressedSinceRead = true;
                }
                else if (!value && m_Primary && m_PressedSinceRead)
                {
                    m_PendingClicks++;
                    m_PressedSinceRead = false;
                }
                m_Primary = value;
            }
        }
    }

    public bool HasFocus
    {
        get { lock (m_Lock) return m_HasFocus; }
        set { lock (m_Lock) m_HasFocus = value; }
    }

    public void Hold(Key key) { lock (m_Lock) m_Held.Add(key); }

    public void Release(Key key) { lock (m_Lock) m_Held.Remove(key); }

    /// <summary>Wheel movement delivered with the next frame only.</summary>
    public void Scroll(Vector2 delta) { lock (m_Lock) m_PendingWheel += delta; }

    /// <summary>Text delivered with the next frame only, as if typed.</summary>
    public void Type(string text) { lock (m_Lock) m_PendingCharacters += text; }

    public void Read(RawInput into)
    {
        lock (m_Lock)
        {
            into.PointerPosition = m_Position;
            into.PrimaryButton = m_Primary;
            into.PrimaryClicks = m_PendingClicks;
            into.Wheel = m_PendingWheel;
            into.Characters = m_PendingCharacters;
            into.HasFocus = m_HasFocus;
            into.HeldKeys.Clear();
            into.HeldKeys.UnionWith(m_Held);
            m_PendingWheel = Vector2.Zero;
            m_PendingCharacters = "";
            m_PendingClicks = 0;
            m_PressedSinceRead = false;
        }
    }
}
