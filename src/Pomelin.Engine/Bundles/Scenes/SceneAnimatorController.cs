using Pomelin.Engine.Animation;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Bundles.Scenes;

/// <summary>
/// Gives the animator on its object a controller written as a text asset of the bundle, its states playing the clips
/// listed with it (a state naming no listed clip is an empty slot for an override). The text is checked when the
/// scene is built, so a bad controller fails the scene; the controller is made when the object first wakes, with
/// every field in place whatever their order in the scene.
/// </summary>
public sealed class SceneAnimatorController : Behaviour
{
    private string? m_Text;
    private IReadOnlyList<AnimationClip> m_Clips = [];

    public AnimatorController? Controller { get; private set; }

    public void SetText(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        try
        {
            AnimatorControllerFile.Read(asset.Text, []);
        }
        catch (FormatException e)
        {
            throw new BundleException(BundleFailure.SceneInvalid, $"The controller \"{BundleEntryPath.Printable(asset.Name)}\": {e.Message}");
        }
        m_Text = asset.Text;
    }

    public void SetClips(IReadOnlyList<AnimationClip> clips) => m_Clips = clips;

    protected override void Awake()
    {
        if (m_Text is null)
        {
            return;
        }
        Controller = AnimatorControllerFile.Read(m_Text, m_Clips);
        GetOrAddComponent<Animator>().RuntimeController = Controller;
    }
}
