using Pomelin.Engine;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>One model load, ended by one of its two result callbacks on the main thread.</summary>
public interface IModelLoader
{
    /// <summary>The download or read progress, from 0 to 1.</summary>
    Action<float>? OnProgress { get; set; }

    Action<Exception>? OnError { get; set; }

    /// <summary>The imported model's root object.</summary>
    Action<GameObject>? OnVrmModelLoaded { get; set; }

    void Load();
}
