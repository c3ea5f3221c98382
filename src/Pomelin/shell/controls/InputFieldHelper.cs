/*
 * Watches presses on the text field of its own object. Each press starts a delayed task under its
 * own cancellation source, and the release only sets a flag that the task reads when its delay
 * ends. Disabling the component cancels the wait.
 */
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Events;

namespace Pomelin.Shell;

/// <summary>A long press on an empty text field pastes the clipboard's text into it.</summary>
public sealed class InputFieldHelper : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public int duration = 1000;

    private InputField? m_InputField;
    private bool m_IsPointerUpped = true;
    private CancellationTokenSource? m_Cancel;

    protected override void Start()
    {
        m_InputField = GetComponent<InputField>();
        if (m_InputField is null)
        {
            Log.Error("InputFieldHelper: the text input field could not be found; the component must sit on the same object as the field.");
        }
    }

    protected override void OnDisable()
    {
        m_Cancel?.Cancel();
        m_Cancel?.Dispose();
        m_Cancel = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_InputField is null)
        {
            return;
        }
        // Ends the wait of an earlier press. Otherwise a quick release and second press would let
        // the first wait finish while the flag says "down", and paste too early.
        m_Cancel?.Cancel();
        m_Cancel?.Dispose();
        m_Cancel = new CancellationTokenSource();
        m_IsPointerUpped = false;
        PasteOnLongPress(m_InputField, m_Cancel.Token).Forget(nameof(InputFieldHelper));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        m_IsPointerUpped = true;
    }

    private async Task PasteOnLongPress(InputField field, CancellationToken token)
    {
        await Clock.Delay(duration, token: token);
        // Both conditions are read after the delay: a finger already lifted pastes nothing, and
        // text entered meanwhile is not overwritten.
        if (!m_IsPointerUpped && string.IsNullOrEmpty(field.Text))
        {
            field.Text = Clipboard.Current.GetText();
        }
    }
}
