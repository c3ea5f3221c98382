/*
 * Composes a mailto link from localised texts and DeviceFacts.Current and gives it to the opener.
 * Opener and DeviceFacts.Current must both be set before Send, which otherwise throws.
 * ExternalLinks compares mail links with MAIL_ADDRESS too, so changing the address also changes
 * which links it lets through.
 */
using Pomelin.Engine;
using Pomelin.Engine.Platform;

namespace Pomelin.Shell;

/// <summary>The support mail: the user's mail program opens with our subject, body and the device's facts.</summary>
public static class Mail
{
    public const string NEW_LINE_STRING = "\n";

    private static string? s_MailAddress;
    private static UrlOpener? s_Opener;

    static Mail()
    {
        StaticState.Register(() =>
        {
            // After a reset the address comes from the settings again, while the opener has to be
            // assigned anew.
            s_MailAddress = null;
            s_Opener = null;
        });
    }

    /// <summary>The support address, from the setting "SupportMailAddress" unless set.</summary>
    public static string MAIL_ADDRESS
    {
        get => s_MailAddress ?? Constants.Settings.SupportMailAddress;
        set => s_MailAddress = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static UrlOpener Opener
    {
        get => s_Opener ?? throw new InvalidOperationException("The mail's opener is set when the app starts.");
        set => s_Opener = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Send()
    {
        var device = DeviceFacts.Current;
        var body = ScriptLocalization.Play.Mail_Body + NEW_LINE_STRING
            + "Device   : " + device.Model + NEW_LINE_STRING
            + "OS       : " + device.OperatingSystem + NEW_LINE_STRING
            + "Ver      : " + device.ApplicationVersion + NEW_LINE_STRING
            + "Language : " + device.LanguageName + NEW_LINE_STRING;
        var subject = ScriptLocalization.Play.Mail_Subject;
        // Escaping turns a line feed into %0A and "&" into %26, so neither text can end its field
        // early.
        Opener.Open("mailto:" + MAIL_ADDRESS + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body));
    }
}
