using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;
using Pomelin.Sources.HubKit;

namespace Pomelin.Sources.VRoidHub.Browser;

/// <summary>One listed model: its square portrait (fetched on its own), the model's name, its creator and a heart when hearted.</summary>
public class VRoidHubCharacterModelButton : Behaviour
{
    public OriginalButton? button;
    public Engine.UI.Controls.Image? thumbnail;
    public Label? nameText;
    public Label? creditText;
    public GameObject? heart;
    public VRoidHubModel? model;

    private Engine.UI.Controls.Sprite? m_Sprite;

    public void Setup(VRoidHubModel shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        model = shown;
        var character = shown.CharacterModel.character;
        // Names come from other users: shown as they are, never read as tags.
        SetPlainText(nameText, character.name);
        SetPlainText(creditText, character.user.name);
        heart?.SetActive(shown.CharacterModel.is_hearted);
        var url = shown.CharacterModel.portrait_image.sq150.url;
        if (!string.IsNullOrEmpty(url))
        {
            DownloadThumbnail(url).Forget(nameof(VRoidHubCharacterModelButton));
        }
    }

    protected override void OnDestroy()
    {
        if (thumbnail.IsAlive())
        {
            thumbnail!.Sprite = null;
        }
        // The picture was made for this tile alone.
        m_Sprite = null;
    }

    private static void SetPlainText(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label!.RichText = false;
            label.Text = text;
        }
    }

    private async Task DownloadThumbnail(string url) =>
        m_Sprite = await ModelTileThumbnail.ShowAsync(this, thumbnail, url, "VRoid Hub") ?? m_Sprite;
}
