using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Screens.AvatarSetting.Official;

/// <summary>
/// One avatar of the catalogue: its icon, name and logo. A tap hands the avatar to the panel; the tile of an avatar
/// the library already holds takes no taps. The pictures it fetched go with the tile.
/// </summary>
public class OfficialAvatarCharacterModelButton : Behaviour
{
    public Button? button;
    public Image? thumbnail;
    public Label? avatarNameText;
    public Image? logoImage;
    public Action<PaidAvatar>? OnClickButton;

    public void Setup(PaidAvatar model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (avatarNameText.IsAlive())
        {
            avatarNameText!.Text = model.Name ?? "";
        }
        var icon = model.Icon ?? "";
        if (icon.ToLowerInvariant().StartsWith("http", StringComparison.Ordinal))
        {
            SetIconAfterDownload(thumbnail, icon).Forget(nameof(OfficialAvatarCharacterModelButton));
        }
        else if (thumbnail.IsAlive() && icon.Length > 0)
        {
            thumbnail!.Sprite = BuiltInPicture(icon);
        }
        var hasLogo = !string.IsNullOrEmpty(model.Logo);
        if (hasLogo)
        {
            SetIconAfterDownload(logoImage, model.Logo!).Forget(nameof(OfficialAvatarCharacterModelButton));
        }
        if (logoImage.IsAlive())
        {
            logoImage!.GameObject.SetActive(hasLogo);
        }
        if (!button.IsAlive())
        {
            return;
        }
        button!.OnClick.AddListener(() =>
        {
            ButtonSounds.Play(SoundManager.SoundNames.Click);
            OnClickButton?.Invoke(model);
        });
        var inLibrary = MyAvatarRepository.Instance?.LoadedMyAvatars?.Any(a => a.AvatarId == model.Id) ?? false;
        button.Interactable = !inLibrary;
    }

    /// <summary>Puts the image at <paramref name="url"/> on <paramref name="targetImage"/>; a failed download leaves it empty and is logged.</summary>
    public async Task SetIconAfterDownload(Image? targetImage, string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Texture2D texture;
        try
        {
            texture = await DownloadHelper.GetTexture(url);
        }
        catch (Exception e)
        {
            Log.Warning($"A catalogue picture could not be fetched: {e.Message}");
            return;
        }
        if (this.IsAlive() && targetImage.IsAlive())
        {
            targetImage!.Sprite = Sprite.Create(texture);
        }
    }

    protected override void OnDestroy()
    {
        // Icon and logo were made for this tile alone.
        if (thumbnail.IsAlive())
        {
            thumbnail!.Sprite = null;
        }
        if (logoImage.IsAlive())
        {
            logoImage!.Sprite = null;
        }
    }

    private static Sprite? BuiltInPicture(string resourcePath)
    {
        try
        {
            return Sprite.Create(UiSprites.LoadContentTexture(resourcePath));
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidDataException)
        {
            Log.Warning($"The catalogue icon {resourcePath} could not be read: {e.Message}");
            return null;
        }
    }
}
