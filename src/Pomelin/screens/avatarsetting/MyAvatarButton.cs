using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>
/// One tile of an avatar grid: the avatar's icon and its selection frame, or the empty-slot marker. The avatar
/// library and the play screen's walk-with chooser make their tiles from a template of this.
/// </summary>
public class MyAvatarButton : Behaviour
{
    /// <summary>The marker name of a slot made for the grid only.</summary>
    public const string NO_AVATAR_NAME = "___NoAvatar___";

    public Sprite? defaultThumbnail;
    public OriginalButton? button;
    public Image? thumbnail;
    public GameObject? cursor;
    public Label? nameText;
    public Label? sizeText;
    public GameObject? noAvatar;

    /// <summary>The avatar this tile shows (an empty slot's record for an empty slot).</summary>
    public MyAvatar? MyAvatar { get; private set; }

    public bool IsEmptySlot => MyAvatar?.Name == NO_AVATAR_NAME;

    public UiEvent OnClick => (button ?? throw new InvalidOperationException("The tile has no button.")).OnClick;

    /// <summary>A record that fills a grid cell with no avatar; never stored.</summary>
    public static MyAvatar NewEmptySlot() => new() { Name = NO_AVATAR_NAME, FilePath = "", FileSize = 0, IconPath = "" };

    /// <summary>A shown copy of the template, the grid's <paramref name="index"/>-th tile, under <paramref name="parent"/>.</summary>
    public static MyAvatarButton CopyOf(MyAvatarButton template, Transform parent, int index)
    {
        ArgumentNullException.ThrowIfNull(template);
        var tile = Instantiate(template.GameObject, parent, worldPositionStays: false).GetComponent<MyAvatarButton>()!;
        tile.GameObject.Name = $"{nameof(MyAvatarButton)}{index}";
        tile.GameObject.SetActive(true);
        return tile;
    }

    public void Setup(MyAvatar myAvatar, bool enableCursor)
    {
        ArgumentNullException.ThrowIfNull(myAvatar);
        MyAvatar = myAvatar;
        if (myAvatar.Name != NO_AVATAR_NAME)
        {
            SetThumbnail(myAvatar).Forget(nameof(MyAvatarButton));
            // The tile's button is silent of itself, so an empty slot stays silent.
            button?.OnClick.AddListener(PlayClickSound);
            SetShown(noAvatar, false);
        }
        else
        {
            SetShown(noAvatar, true);
        }
        var current = MyAvatarRepository.Instance?.CurrentMyAvatar;
        SetCursor(enableCursor && current is not null && myAvatar.AvatarId == current.AvatarId);
        SetShown(nameText?.GameObject, false);
        SetShown(sizeText?.GameObject, false);
    }

    public void SetCursor(bool isActive) => SetShown(cursor, isActive);

    public async Task SetThumbnail(MyAvatar myAvatar)
    {
        ArgumentNullException.ThrowIfNull(myAvatar);
        await Frames.Next(DestroyCancellationToken);
        var picture = LoadPicture(myAvatar);
        if (!this.IsAlive() || !this.IsWired(thumbnail))
        {
            return;
        }
        thumbnail.Sprite = picture is null ? defaultThumbnail : Sprite.Create(picture);
    }

    protected override void OnDestroy()
    {
        // The decoded picture belongs to this tile alone.
        if (thumbnail.IsAlive() && !ReferenceEquals(thumbnail!.Sprite, defaultThumbnail))
        {
            thumbnail.Sprite = null;
        }
    }

    // An official avatar's icon is a picture of the app's own; any other is a file in the data folder.
    private static Texture2D? LoadPicture(MyAvatar myAvatar)
    {
        var iconPath = myAvatar.IconPath;
        if (string.IsNullOrEmpty(iconPath))
        {
            return null;
        }
        try
        {
            if (myAvatar.IsDefaultOfficialAvatar)
            {
                return UiSprites.LoadContentTexture(iconPath);
            }
            return new Texture2D(1, 1).TryLoad(iconPath.WithPersistentDataPath());
        }
        catch (Exception e) when (e is UnsafePathException or ArgumentException or InvalidDataException or IOException
                                      or UnauthorizedAccessException)
        {
            Log.Warning($"The icon of the avatar '{myAvatar.Name}' could not be read; the default picture stands in. {e.Message}");
            return null;
        }
    }

    private static void PlayClickSound() => ButtonSounds.Play(SoundManager.SoundNames.Click);

    private static void SetShown(GameObject? part, bool shown)
    {
        if (part.IsAlive())
        {
            part!.SetActive(shown);
        }
    }
}
