using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>A dialog's button: the ok look or the cancel look, its label and its click.</summary>
public sealed class DialogButton : OriginalTextButton
{
    public Label? buttonName;
    public Sprite? okImage;
    public Sprite? okPressedImage;
    public Sprite? cancelImage;
    public Sprite? cancelPressedImage;

    public void SetUp(DialogButtonProperty property, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(property);
        ArgumentNullException.ThrowIfNull(onClick);
        if (!string.IsNullOrEmpty(property.DisplayText) && this.IsWired(buttonName))
        {
            buttonName.Text = property.DisplayText;
        }
        image ??= GetComponent<Image>();
        switch (property.ButtonType)
        {
            case DialogButtonProperty.ButtonTypes.Delete:
                ApplyLook(cancelImage, cancelPressedImage, SoundManager.SoundNames.Click);
                break;
            case DialogButtonProperty.ButtonTypes.Cancel:
                ApplyLook(cancelImage, cancelPressedImage, SoundManager.SoundNames.Cancel);
                break;
            default:
                ApplyLook(okImage, okPressedImage, SoundManager.SoundNames.Click);
                break;
        }
        OnClick.AddListener(onClick);
    }

    private void ApplyLook(Sprite? normal, Sprite? pressed, SoundManager.SoundNames sound)
    {
        if (image is not null)
        {
            image.Sprite = normal;
        }
        // The base button takes its normal picture from the image when it starts, which is after this set-up.
        targetGraphic = normal;
        pressedSprite = pressed;
        soundTypes = sound;
    }
}
