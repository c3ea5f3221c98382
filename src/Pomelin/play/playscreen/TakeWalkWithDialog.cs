using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// Stand-in for the chooser of the avatar to walk with until it is built: the load action the play screen sets, and
/// one choice, the current avatar. The chooser closes once the avatar stands in the scene and stays open when the load
/// failed; taps while a load runs are ignored, so one choice loads one avatar.
/// </summary>
public class TakeWalkWithDialog : Behaviour
{
    public Func<MyAvatar, Task>? LoadAvatar;

    private bool m_IsLoading;

    /// <summary>Shows the name of the one choice.</summary>
    public Label? currentAvatarLabel;

    [Inject] public MyAvatarRepository? myAvatarRepository;

    protected override void OnEnable()
    {
        if (this.IsWired(currentAvatarLabel))
        {
            currentAvatarLabel.Text = myAvatarRepository?.CurrentMyAvatar?.Name ?? "";
        }
    }

    public void OnCurrentAvatarChosen() => ChooseAsync().Forget(nameof(TakeWalkWithDialog));

    private async Task ChooseAsync()
    {
        var avatar = myAvatarRepository?.CurrentMyAvatar;
        if (avatar is null || LoadAvatar is null)
        {
            Log.Warning("一緒に歩くアバターを読み込めません: 現在のアバターか読み込み処理がありません。");
            return;
        }
        if (m_IsLoading)
        {
            return;
        }
        m_IsLoading = true;
        try
        {
            await LoadAvatar(avatar);
            // A failed load yields no avatar (the loader has told the user): the choice stays open.
            if (this.IsAlive() && FindFirstObjectByType<AvatarAdjuster>() is not null)
            {
                GameObject.SetActive(false);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            m_IsLoading = false;
        }
    }
}
