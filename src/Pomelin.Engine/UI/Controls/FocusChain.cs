using Pomelin.Engine.Input;

namespace Pomelin.Engine.UI.Controls;

/// <summary>
/// Keyboard use of a form: while one of its fields has the keyboard, Tab moves to the next shown field and Shift+Tab
/// to the previous one (both wrap around), and Enter in any of them runs <see cref="OnSubmit"/>.
/// </summary>
public sealed class FocusChain : Behaviour
{
    private readonly List<InputField> m_Fields = new();

    /// <summary>The form's main action, run when Enter ends the editing of one of its fields.</summary>
    public Action? OnSubmit;

    /// <summary>The fields in the order Tab visits them.</summary>
    public IReadOnlyList<InputField> Fields => m_Fields;

    /// <summary>Appends a field to the chain.</summary>
    public void Add(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        m_Fields.Add(field);
        field.OnSubmit.AddSceneListener(_ => OnSubmit?.Invoke());
    }

    protected override void Update()
    {
        if (!InputState.GetKeyDown(Key.Tab))
        {
            return;
        }
        var current = m_Fields.FindIndex(f => f.IsFocused);
        if (current < 0)
        {
            return;
        }
        var step = InputState.Shift ? -1 : 1;
        for (var i = 1; i < m_Fields.Count; i++)
        {
            var next = m_Fields[((current + step * i) % m_Fields.Count + m_Fields.Count) % m_Fields.Count];
            if (next.IsActiveAndEnabled && next.IsInteractable())
            {
                next.ActivateInputField();
                return;
            }
        }
    }
}
