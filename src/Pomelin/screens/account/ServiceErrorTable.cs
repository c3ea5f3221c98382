using Pomelin.Engine.Net;
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Screens.Account;

/// <summary>
/// How one account action tells the service's refusals: the service codes it knows, each with its message, and the
/// prefix of the composed error code for everything else.
/// </summary>
public sealed class ServiceErrorTable
{
    private readonly Dictionary<int, Func<string>> m_Messages;

    /// <param name="prefix">The prefix of the composed code, for example "E008-0".</param>
    /// <param name="onlyForStatus">When set, the known codes count only in a reply of this HTTP status.</param>
    /// <param name="messages">Each known service code with the term that tells it.</param>
    public ServiceErrorTable(string prefix, long? onlyForStatus, params (int Code, Func<string> Message)[] messages)
    {
        Prefix = prefix;
        OnlyForStatus = onlyForStatus;
        m_Messages = messages.ToDictionary(m => m.Code, m => m.Message);
    }

    public string Prefix { get; }

    public long? OnlyForStatus { get; }

    public IReadOnlyCollection<int> KnownCodes => m_Messages.Keys;

    /// <summary>The known service code in the failure's reply, or none.</summary>
    public int? KnownCodeOf(WebRequestException failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (OnlyForStatus is { } status && failure.ResponseCode != status)
        {
            return null;
        }
        return WireJson.ReadError(failure.Text) is { } error && m_Messages.ContainsKey(error.Code) ? error.Code : null;
    }

    /// <summary>
    /// Shows the failure once: a known code's message with one OK button (which runs <paramref name="onOk"/> with the
    /// code) and waits for it; anything else through the web error dialog with this table's prefix, without waiting.
    /// </summary>
    public async Task Show(WebRequestException failure, Action<int>? onOk = null, Action? onUnauthorized = null)
    {
        if (KnownCodeOf(failure) is { } code)
        {
            var ok = new DialogButtonProperty(ScriptLocalization.Common.OK, onOk is null ? null : () => onOk(code));
            await Dialogs.Show(m_Messages[code](), ok, null);
            return;
        }
        (DialogWebApp.Instance ?? throw Quitting()).ShowError(Prefix, failure, onUnauthorized);
    }

    /// <summary>An action the service took without a failure but did not report as done.</summary>
    public void ShowNotDone() =>
        Dialogs.ShowError(ScriptLocalization.Error.WebAppUnexpected,
            WebAppErrorCode.Compose(Prefix, 0, WebAppErrorCode.DIGIT_UNEXPECTED), null);

    private static Dialog Dialogs => Dialog.Instance ?? throw Quitting();

    private static InvalidOperationException Quitting() => new("The dialogs are gone: the application is quitting.");
}
