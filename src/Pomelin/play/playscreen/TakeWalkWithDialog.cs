using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// The chooser of the avatar to walk with: a grid of the library's avatars, newest first, built the first time it is
/// shown. A pick loads the avatar through the play screen's load; only a load that leaves an avatar in the scene makes
/// it the current one and closes the chooser. Taps while a load runs are ignored, so one pick loads one avatar.
/// </summary>
public class TakeWalkWithDialog : Behaviour
{
    public ScrollRect? scrollRect;
    public RectTransform? myAvatarParent;
    public MyAvatarButton? myAvatarButtonTemplate;
    public GameObject? takeWalkWithDialogGuard;

    public Func<MyAvatar, Task>? LoadAvatar;

    public readonly List<MyAvatarButton> buttons = new();

    [Inject] public MyAvatarRepository? myAvatarRepository;

    private bool m_IsBuilt;
    private bool m_IsLoading;

    protected override void OnEnable()
    {
        if (m_IsBuilt)
        {
            return;
        }
        m_IsBuilt = true;
        AnalyticsSender.SendPlayStart();
        if (takeWalkWithDialogGuard.IsAlive())
        {
            takeWalkWithDialogGuard!.SetActive(true);
        }
        BuildButtons();
    }

    protected override void OnDisable()
    {
        if (takeWalkWithDialogGuard.IsAlive())
        {
            takeWalkWithDialogGuard!.SetActive(false);
        }
    }

    private void BuildButtons()
    {
        if (!this.IsWired(myAvatarParent) || !this.IsWired(myAvatarButtonTemplate))
        {
            return;
        }
        var avatars = myAvatarRepository?.LoadedMyAvatars ?? [];
        for (var i = 0; i < Constants.MAX_MY_AVATAR; i++)
        {
            var tile = MyAvatarButton.CopyOf(myAvatarButtonTemplate, myAvatarParent.Transform, i);
            buttons.Add(tile);
            if (i < avatars.Count)
            {
                var avatar = avatars[avatars.Count - 1 - i];
                tile.Setup(avatar, enableCursor: false);
                tile.OnClick.AddListener(() => Select(tile, avatar).Forget(nameof(TakeWalkWithDialog)));
            }
            else
            {
                tile.Setup(MyAvatarButton.NewEmptySlot(), enableCursor: false);
            }
        }
        if (scrollRect.IsAlive())
        {
            scrollRect!.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        }
    }

    private async Task Select(MyAvatarButton tile, MyAvatar avatar)
    {
        if (LoadAvatar is null)
        {
            Log.Warning("一緒に歩くアバターを読み込めません: 読み込み処理がありません。");
            return;
        }
        // A second load while one runs would leave two avatars.
        if (m_IsLoading)
        {
            return;
        }
        m_IsLoading = true;
        try
        {
            await LoadAvatar(avatar);
            // A failed load yields no avatar (the loader has told the user): the current avatar and the cursor stay.
            if (!this.IsAlive() || FindFirstObjectByType<AvatarAdjuster>() is null)
            {
                return;
            }
            foreach (var button in buttons)
            {
                button.SetCursor(false);
            }
            myAvatarRepository?.ChangeCurrentAvatar(avatar.AvatarId!);
            tile.SetCursor(true);
            GameObject.SetActive(false);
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
