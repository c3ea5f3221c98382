using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>Gives a label the text of its platform's term (help texts that differ between the phone platforms).</summary>
public sealed class LocalizePlatformHelper : Behaviour
{
    public string androidTerm = "";

    /// <summary>The term for the other phone platform; never used here.</summary>
    public string iosTerm = "";

    public Label? localize;

    protected override void Awake()
    {
        localize = GetComponent<Label>();
    }

    protected override void Start()
    {
        LocalizeByPlatform();
    }

    public void LocalizeByPlatform()
    {
        if (this.IsWired(localize))
        {
            localize.Text = LocalizationService.GetText(androidTerm);
        }
    }
}
