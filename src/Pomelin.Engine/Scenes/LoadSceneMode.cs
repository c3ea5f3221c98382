namespace Pomelin.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (not the persistent area), then load this one.</summary>
    Single = 0,
    /// <summary>Load on top of the loaded scenes.</summary>
    Additive = 1,
}
