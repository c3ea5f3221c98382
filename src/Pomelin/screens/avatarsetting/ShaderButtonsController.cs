using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using static Pomelin.Avatar.Shaders.AvatarShaderChanger;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>
/// The row of shader buttons under the avatar in the room; the button at index i stands for shader kind i. A choice is
/// refused while the library is busy, because storing the kind would end a running synchronisation as idle.
/// </summary>
public class ShaderButtonsController : Behaviour
{
    public const string CURSOR_NAME = "Cursor";

    public List<OriginalButton> shaderButtons = new();

    // Set by the button's own handler, which runs before the cursor's listener: a refused choice keeps the cursor.
    private bool m_IsLastChoiceRefused;

    protected override void Start()
    {
        foreach (var button in shaderButtons)
        {
            button.OnClick.AddListener(() =>
            {
                if (!m_IsLastChoiceRefused)
                {
                    ActivateCursorOnlyMyself(button);
                }
            });
        }
    }

    private static bool IsLibraryIdle =>
        MyAvatarRepository.Instance?.Status == MyAvatarRepository.LoadedMyAvatarsOperationStatus.Idle;

    public void SetActive(bool isActive, ShaderKind shader)
    {
        for (var i = 0; i < shaderButtons.Count; i++)
        {
            var button = shaderButtons[i];
            button.GameObject.SetActive(isActive);
            if (isActive)
            {
                SetCursor(button, i == (int)shader);
            }
        }
    }

    public void OnShaderButtonClick(int shader) => ChangeShader(shader).Forget(nameof(ShaderButtonsController));

    public void ActivateCursorOnlyMyself(OriginalButton myself)
    {
        foreach (var button in shaderButtons)
        {
            SetCursor(button, ReferenceEquals(button, myself));
        }
    }

    private async Task ChangeShader(int shader)
    {
        m_IsLastChoiceRefused = !IsLibraryIdle;
        if (m_IsLastChoiceRefused)
        {
            (Dialog.Instance ?? throw new InvalidOperationException("The application is quitting."))
                .ShowWithOkButton(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData).Forget(nameof(ShaderButtonsController));
            return;
        }
        if (FindFirstObjectByType<AvatarAdjuster>() is not { } adjuster)
        {
            return;
        }
        var kind = shader switch
        {
            1 => ShaderKind.Unlit,
            2 => ShaderKind.MToon,
            _ => ShaderKind.Standard,
        };
        await adjuster.UpdateShader(kind);
    }

    private static void SetCursor(OriginalButton button, bool shown)
    {
        if (button.Transform.Find(CURSOR_NAME) is { } cursor)
        {
            cursor.GameObject.SetActive(shown);
        }
    }
}
