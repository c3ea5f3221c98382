using Pomelin.Engine.Platform;
using Pomelin.Engine.Storage;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>What the kit's sign-in takes from the app: its protected store and its URL opener.</summary>
public sealed record AuthenticationServices(Func<Task<IProtectedStore>> OpenProtectedStore, UrlOpener Opener);
