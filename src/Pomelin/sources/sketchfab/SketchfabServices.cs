using Pomelin.Engine.Platform;
using Pomelin.Engine.Storage;

namespace Pomelin.Sources.Sketchfab;

/// <summary>What the package takes from the app: the protected store the token lives in, and the browser opener.</summary>
public sealed record SketchfabServices(Func<Task<IProtectedStore>> OpenProtectedStore, UrlOpener Opener);
