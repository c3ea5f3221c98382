using Pomelin.Avatar.Loader;

namespace Pomelin.Service.Repository;

/// <summary>The avatar library the app runs on: the library repository, made when first asked for.</summary>
public static class RepositoryAvatarLibrary
{
    public static MyAvatarRepository Find() =>
        MyAvatarRepository.Instance ?? throw new InvalidOperationException("The avatar library is gone (the app is quitting).");

    public static IAvatarLibrary FindLibrary() => Find();
}
