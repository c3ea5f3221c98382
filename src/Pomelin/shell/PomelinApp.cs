using Pomelin.Engine.Scenes;

namespace Pomelin.Shell;

/// <summary>What a host does to start the app: register its scenes and templates, then open the logo scene.</summary>
public static class PomelinApp
{
    public static void Start()
    {
        PomelinScenes.RegisterAll();
        SceneManager.RequestLoad(PomelinScenes.SCENE_LOGO);
    }
}
