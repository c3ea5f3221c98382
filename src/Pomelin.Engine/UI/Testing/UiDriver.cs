using System.Numerics;
using System.Text;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.UI.Testing;

/// <summary>
/// Drives the interface in tests the way a person would: finds controls by path, name, text or type, and clicks,
/// presses, drags, scrolls and types through a scripted input device, so every action goes through hit testing
/// (a hidden or covered control cannot be clicked). Time runs on the host's manual clock.
/// </summary>
public sealed class UiDriver
{
    private readonly IEngineHost m_Host;

    /// <summary>Drives the interface of either host, headless or in a window; the window's own mouse is set aside.</summary>
    public UiDriver(IEngineHost host)
    {
        m_Host = host ?? throw new ArgumentNullException(nameof(host));
        // Touches from the pointer, as the desktop window makes them.
        InputState.Install(Device, new MouseTouchEmulator());
        if (EventSystem.Current is null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }
    }

    public ScriptedInputDevice Device { get; } = new();

    // ---- Time -------------------------------------------------------------------------------------------------

    /// <summary>Runs frames, and then more until at least <paramref name="milliseconds"/> have passed.</summary>
    public void Step(int frames = 1, double milliseconds = 0)
    {
        m_Host.Step(frames);
        if (milliseconds > 0)
        {
            m_Host.Advance(milliseconds);
        }
    }

    // ---- Finding ----------------------------------------------------------------------------------------------

    /// <summary>
    /// An active object under a canvas by name, or by a path of names ("Dialog/OkPanel/Button") that ends at it.
    /// Canvases are searched from the top-most down, each tree from its last child (what is drawn on top first).
    /// </summary>
    public GameObject Find(string pathOrName) =>
        TryFind(pathOrName) ?? throw new UiDriverException($"no active element '{pathOrName}'\n{DumpTree()}");

    public GameObject? TryFind(string pathOrName)
    {
        var parts = pathOrName.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return Elements().FirstOrDefault(go => EndsWithPath(go, parts));
    }

    public T Find<T>(string pathOrName) where T : class =>
        Find(pathOrName).GetComponent<T>() ?? throw new UiDriverException($"'{pathOrName}' has no {typeof(T).Name}");

    /// <summary>The first active component of a type under the canvases (top-most first).</summary>
    public T FindFirst<T>() where T : class =>
        FindAll<T>().FirstOrDefault() ?? throw new UiDriverException($"no active {typeof(T).Name}\n{DumpTree()}");

    public IReadOnlyList<T> FindAll<T>() where T : class =>
        Elements().Select(go => go.GetComponent<T>()).Where(c => c is not null).Select(c => c!).ToList();

    /// <summary>The active element whose label shows exactly this text.</summary>
    public GameObject FindByText(string text) =>
        Elements().FirstOrDefault(go => go.GetComponent<Label>() is { IsActiveAndEnabled: true } label && label.Text == text
                                        && go.GetComponentInParent<InputField>() is not { ContentType: ContentType.Password })
        ?? throw new UiDriverException($"no active label with the text \"{text}\"\n{DumpTree()}");

    // ---- Actions ----------------------------------------------------------------------------------------------

    public void Click(string pathOrName) => Click(Find(pathOrName));

    /// <summary>Presses and releases on the visible centre of the element, after checking nothing covers it.</summary>
    public void Click(GameObject target)
    {
        var point = HitPoint(target);
        Press(point);
        Release();
    }

    /// <summary>Holds the pointer on the element for this long (engine clock), then lets go.</summary>
    public void LongPress(GameObject target, int milliseconds)
    {
        var point = HitPoint(target);
        Press(point);
        m_Host.Advance(milliseconds);
        Release();
    }

    /// <summary>Presses on one element, moves to the other in steps and releases there.</summary>
    public void Drag(GameObject from, GameObject to, int steps = 5) => DragFrom(HitPoint(from), VisibleCentre(to), steps);

    /// <summary>Presses on the element and moves the pointer by <paramref name="delta"/> screen pixels.</summary>
    public void Drag(GameObject from, Vector2 delta, int steps = 5)
    {
        var start = HitPoint(from);
        DragFrom(start, start + delta, steps);
    }

    /// <summary>Turns the wheel over the element (positive notches scroll up).</summary>
    public void Scroll(GameObject target, float notches)
    {
        Device.PointerPosition = HitPoint(target);
        Device.Scroll(new Vector2(0, notches));
        m_Host.Step();
    }

    /// <summary>Types text as the window's character input delivers it (an input method's text included).</summary>
    public void Type(string text)
    {
        Device.Type(text);
        m_Host.Step();
    }

    /// <summary>Presses a key with modifiers held (Key(Key.A, Key.LeftControl)), one frame down, one frame up.</summary>
    public void Key(Key key, params Key[] modifiers)
    {
        foreach (var modifier in modifiers)
        {
            Device.Hold(modifier);
        }
        Device.Hold(key);
        m_Host.Step();
        Device.Release(key);
        foreach (var modifier in modifiers)
        {
            Device.Release(modifier);
        }
        m_Host.Step();
    }

    /// <summary>Puts text on the clipboard and presses Ctrl+V.</summary>
    public void Paste(string text)
    {
        Clipboard.Current.SetText(text);
        Key(Input.Key.V, Input.Key.LeftControl);
    }

    // ---- Reading and assertions -------------------------------------------------------------------------------

    /// <summary>
    /// Active, under an active canvas, not faded out by a canvas group, its own graphic (if any) enabled, and some
    /// part of it inside the screen and every mask above it.
    /// </summary>
    public bool IsVisible(GameObject target)
    {
        if (target.IsGone || !target.ActiveInHierarchy || target.GetComponent<RectTransform>() is null)
        {
            return false;
        }
        if (target.GetComponentInParent<Canvas>() is not { IsActiveAndEnabled: true })
        {
            return false;
        }
        if (CanvasGroup.EffectiveAlpha(target) <= 0)
        {
            return false;
        }
        if (target.GetComponent<Graphic>() is { Enabled: false })
        {
            return false;
        }
        var visible = VisibleRect(target);
        return visible.Width > 0 && visible.Height > 0;
    }

    /// <summary>The text an element shows: its own label's, else the first label below it; masked for passwords.</summary>
    public string TextOf(GameObject target)
    {
        if (target.GetComponent<InputField>() is { } field)
        {
            return field.DisplayText;
        }
        var label = target.GetComponent<Label>() ?? target.GetComponentInChildren<Label>();
        return label?.Text ?? throw new UiDriverException($"'{PathOf(target)}' shows no text");
    }

    public void AssertVisible(GameObject target)
    {
        if (!IsVisible(target))
        {
            throw new UiDriverException($"'{PathOf(target)}' is not visible");
        }
    }

    public void AssertHidden(GameObject target)
    {
        if (IsVisible(target))
        {
            throw new UiDriverException($"'{PathOf(target)}' is visible");
        }
    }

    public void AssertText(GameObject target, string expected)
    {
        var actual = TextOf(target);
        if (actual != expected)
        {
            throw new UiDriverException($"'{PathOf(target)}' shows \"{actual}\", expected \"{expected}\"");
        }
    }

    /// <summary>The colour the element's graphic is drawn with (transition tint included), within a tolerance.</summary>
    public void AssertColor(GameObject target, Color expected, float tolerance = 0.01f)
    {
        var graphic = target.GetComponent<Graphic>() ?? throw new UiDriverException($"'{PathOf(target)}' has no graphic");
        var c = graphic.DrawnColor;
        if (MathF.Abs(c.R - expected.R) > tolerance || MathF.Abs(c.G - expected.G) > tolerance
            || MathF.Abs(c.B - expected.B) > tolerance || MathF.Abs(c.A - expected.A) > tolerance)
        {
            throw new UiDriverException($"'{PathOf(target)}' is drawn in {c}, expected {expected}");
        }
    }

    public void AssertInteractable(GameObject target, bool expected = true)
    {
        var selectable = target.GetComponent<Selectable>() ?? throw new UiDriverException($"'{PathOf(target)}' is not a control");
        if (selectable.IsInteractable() != expected)
        {
            throw new UiDriverException($"'{PathOf(target)}' is {(expected ? "not " : "")}interactable");
        }
    }

    /// <summary>The active children of the element, by name, in sibling order.</summary>
    public void AssertChildOrder(GameObject parent, params string[] names)
    {
        var actual = parent.Transform.Children.Select(t => t.GameObject).Where(g => g.ActiveSelf && !g.IsGone)
            .Select(g => g.Name).ToArray();
        if (!actual.SequenceEqual(names))
        {
            throw new UiDriverException($"'{PathOf(parent)}' has children [{string.Join(", ", actual)}], expected [{string.Join(", ", names)}]");
        }
    }

    public void AssertScrollPosition(ScrollRect scroll, float vertical, float tolerance = 0.001f)
    {
        UiSystem.ForceLayout();
        var actual = scroll.VerticalNormalizedPosition;
        if (MathF.Abs(actual - vertical) > tolerance)
        {
            throw new UiDriverException($"'{PathOf(scroll.GameObject)}' is scrolled to {actual}, expected {vertical}");
        }
    }

    /// <summary>Every canvas tree as indented lines: name, components, shown text (passwords masked), inactive marks.</summary>
    public string DumpTree()
    {
        var builder = new StringBuilder();
        foreach (var canvas in UiSystem.Canvases.Where(c => c.IsRoot))
        {
            Dump(canvas.GameObject, 0, builder);
        }
        return builder.ToString();
    }

    public static string PathOf(GameObject target)
    {
        var names = new List<string>();
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    // ---- Inside -----------------------------------------------------------------------------------------------

    private void Press(Vector2 point)
    {
        Device.PointerPosition = point;
        Device.PrimaryButton = true;
        m_Host.Step();
    }

    private void Release()
    {
        Device.PrimaryButton = false;
        m_Host.Step();
    }

    private void DragFrom(Vector2 start, Vector2 end, int steps)
    {
        Press(start);
        steps = Math.Max(1, steps);
        for (var i = 1; i <= steps; i++)
        {
            Device.PointerPosition = Vector2.Lerp(start, end, (float)i / steps);
            m_Host.Step();
        }
        Release();
    }

    // Where a press would land on the element, failing when it is hidden or something else is on top there.
    private Vector2 HitPoint(GameObject target)
    {
        UiSystem.ForceLayout();
        if (!IsVisible(target))
        {
            throw new UiDriverException($"'{PathOf(target)}' cannot be pressed: it is not visible");
        }
        var point = VisibleCentre(target);
        var top = UiRaycaster.RaycastTop(point);
        if (top is not { } hit || !hit.GameObject.Transform.IsChildOf(target.Transform))
        {
            var cover = top is { } other ? $"'{PathOf(other.GameObject)}' is on top there" : "nothing there takes the pointer";
            throw new UiDriverException($"'{PathOf(target)}' cannot be pressed at {point}: {cover}");
        }
        return point;
    }

    private static Vector2 VisibleCentre(GameObject target) => VisibleRect(target).Center;

    private static Rect VisibleRect(GameObject target)
    {
        var rect = target.RectTransform().ScreenRect.Intersect(new Rect(0, 0, Screen.Width, Screen.Height));
        for (var t = target.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Mask>() is { Enabled: true } && t.GameObject.GetComponent<RectTransform>() is { } masked)
            {
                rect = rect.Intersect(masked.ScreenRect);
            }
        }
        return rect;
    }

    // Active elements in hit order: top-most canvas first, later children before earlier ones.
    private static IEnumerable<GameObject> Elements()
    {
        var canvases = UiSystem.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].IsRoot && canvases[i].IsActiveAndEnabled)
            {
                foreach (var go in Walk(canvases[i].GameObject))
                {
                    yield return go;
                }
            }
        }
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        if (go.IsGone || !go.ActiveSelf)
        {
            yield break;
        }
        var children = go.Transform.Children.ToArray();
        for (var i = children.Length - 1; i >= 0; i--)
        {
            foreach (var descendant in Walk(children[i].GameObject))
            {
                yield return descendant;
            }
        }
        yield return go;
    }

    private static bool EndsWithPath(GameObject go, string[] parts)
    {
        var t = go.Transform;
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            if (t is null || t.GameObject.Name != parts[i])
            {
                return false;
            }
            t = t.Parent;
        }
        return true;
    }

    private static void Dump(GameObject go, int depth, StringBuilder builder)
    {
        builder.Append(' ', depth * 2).Append(go.Name);
        var kinds = go.GetComponents<Component>().Where(c => c is not Transform and not RectTransform).Select(c => c.GetType().Name);
        builder.Append(" [").Append(string.Join(", ", kinds)).Append(']');
        if (!go.ActiveSelf)
        {
            builder.Append(" (inactive)");
        }
        if (go.GetComponent<InputField>() is { } field)
        {
            builder.Append(" \"").Append(field.DisplayText).Append('"');
        }
        else if (go.GetComponent<Label>() is { } label)
        {
            builder.Append(" \"").Append(label.Text).Append('"');
        }
        builder.AppendLine();
        foreach (var child in go.Transform.Children)
        {
            Dump(child.GameObject, depth + 1, builder);
        }
    }
}
