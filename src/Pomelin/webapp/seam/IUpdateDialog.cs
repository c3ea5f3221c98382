namespace Pomelin.WebApp.Seam;

/// <summary>
/// The forced-update dialog: a message, a title and one OK button that opens the store page. Shown without
/// waiting; it stays until the button is pressed.
/// </summary>
public interface IUpdateDialog
{
    void Show();
}
