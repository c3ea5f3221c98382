using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// Stand-in for the chooser of the avatar to walk with until it is built: the load action the play screen sets, and
/// one choice, the current avatar. The chooser closes once the load has run and stays open when it failed.
/// </summary>
public class TakeWalkWithDialog : Behaviour
{
    public Func<MyAvatar, Task>? LoadAvatar;

    /// <summary>Shows the name of the one choice.</summary>
    public Label? currentAvatarLabel;

    protected override void OnEnable()
    {
        if (currentAvatarLabel is not null)
        {
            currentAvatarLabel.Text = MyAvatarRepository.Instance?.CurrentMyAvatar?.Name ?? "";
        }
    }

    public void OnCurrentAvatarChosen() => ChooseAsync().Forget(nameof(TakeWalkWithDialog));

    private async Task ChooseAsync()
    {
        var avatar = MyAvatarRepository.Instance?.CurrentMyAvatar;
        if (avatar is null || LoadAvatar is null)
        {
            Log.Warning("一緒に歩くアバターを読み込めません: 現在のアバターか読み込み処理がありません。");
            return;
        }
        try
        {
            await LoadAvatar(avatar);
            GameObject.SetActive(false);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
