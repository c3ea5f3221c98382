/*
 * Hands the resource store a build method, not a finished object, for the dialog and loading
 * templates.
 */
using Pomelin.Engine.Resources;

namespace Pomelin.Shell;

/// <summary>Registers the shell's code-built templates under their resource paths.</summary>
public static class ShellPrefabs
{
    public static void RegisterAll()
    {
        // The paths are constants of the classes named here, so a path changed there needs no edit
        // here.
        ResourceStore.RegisterPrefab(Dialog.TEMPLATE_PATH, DialogTemplate.Build);
        ResourceStore.RegisterPrefab(Loading.PANEL_PATH, LoadingTemplates.BuildPanel);
        ResourceStore.RegisterPrefab(Loading.LOOP_PANEL_PATH, LoadingTemplates.BuildLoop);
        ResourceStore.RegisterPrefab(Sources.VRoidHub.Browser.VRoidHubTermsOfUseDialog.TEMPLATE_PATH,
            Sources.VRoidHub.Browser.VRoidHubTermsOfUseDialogTemplate.Build);
    }
}
