using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Shell;
using Kind = Pomelin.Sources.VRoidHub.Browser.VRoidHubPagerModel.Kind;

namespace Pomelin.Sources.VRoidHub.Browser;

/// <summary>
/// The toggle of one model source: a click flips it and shows its check picture; disabled and unchecked while
/// signed out. Its width in the row goes by language, so each label fits.
/// </summary>
public class VRoidHubFilterButton : Behaviour
{
    /// <summary>The row's width of a toggle of weight 1.</summary>
    public const float UNIT_WIDTH = 150;

    public OriginalButton? button;
    public Image? checkImage;
    public Sprite? onImage;
    public Sprite? offImage;
    public Kind kind;

    /// <summary>Set by the viewer: runs after every click.</summary>
    public Action? OnClicked;

    public bool IsChecked { get; private set; } = true;

    /// <summary>The toggle's share of the row, by the current language and its source.</summary>
    public static float FlexibleWidth(string language, Kind kind) => (language == Languages.Japanese, kind) switch
    {
        (true, Kind.Mine) => 1.1f,
        (true, _) => 1.0f,
        (false, Kind.Mine) => 1.3f,
        (false, Kind.Heart) => 1.1f,
        (false, _) => 0.7f,
    };

    protected override void Awake()
    {
        button?.OnClick.AddListener(OnButtonClicked);
    }

    protected override void OnEnable()
    {
        var element = GetComponent<LayoutElement>() ?? GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = FlexibleWidth(LocalizationService.CurrentLanguage, kind) * UNIT_WIDTH;
    }

    public void OnButtonClicked()
    {
        SetChecked(!IsChecked);
        OnClicked?.Invoke();
    }

    /// <summary>Enables or disables the toggle and checks it likewise.</summary>
    public void SetActive(bool flag)
    {
        if (button.IsAlive())
        {
            button!.Enabled = flag;
        }
        SetChecked(flag);
    }

    public void SetChecked(bool flag)
    {
        IsChecked = flag;
        if (checkImage.IsAlive())
        {
            checkImage!.Sprite = flag ? onImage : offImage;
        }
    }
}
