using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Shell;

namespace Pomelin.Screens.Motion;

/// <summary>
/// The motion-package catalogue of the web service, newest first, each package with its thumbnail and name; asked
/// afresh every time the screen is shown. A click hands the package to the host, which opens its detail.
/// </summary>
public class MotionShopPackageListScreen : Behaviour
{
    public const string ERROR_CODE_PREFIX = "E012-0";
    public const string TITLE_NAME = "Title";

    public GameObject? providersArea;
    public GameObject? motionPackageItemsParent;
    public GameObject? motionPackageItemTemplate;

    /// <summary>The host opens the package's detail.</summary>
    public Action<MotionPackage>? OnPackageSelected;

    protected override void OnEnable()
    {
        this.SetWiredActive(providersArea, true);
        ShowMotionPackages().Forget(nameof(MotionShopPackageListScreen));
    }

    protected override void OnDisable() => MotionPreview.Stop();

    private async Task ShowMotionPackages()
    {
        Loading.Instance?.ShowLoading(true);
        try
        {
            var packages = await new MotionPackageController().GetMotionPackagesInStore();
            if (!this.IsAlive() || !this.IsWired(motionPackageItemsParent) || !this.IsWired(motionPackageItemTemplate))
            {
                return;
            }
            RemoveItems(motionPackageItemsParent);
            foreach (var package in packages.OrderByDescending(p => p.CreatedAt))
            {
                AddItem(package, motionPackageItemsParent, motionPackageItemTemplate);
            }
        }
        catch (WebRequestException e)
        {
            // The items shown before stay.
            DialogWebApp.Instance?.ShowError(ERROR_CODE_PREFIX, e, null);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Exception(e, "The motion-package catalogue could not be shown");
        }
        finally
        {
            Loading.Instance?.DismissLoading();
        }
    }

    private static void RemoveItems(GameObject parent)
    {
        foreach (var button in parent.GetComponentsInChildren<OriginalButton>(includeInactive: true))
        {
            // Out of the layout at once; Destroy waits for the frame's end.
            button.Transform.SetParent(null, worldPositionStays: false);
            Destroy(button.GameObject);
        }
    }

    private void AddItem(MotionPackage package, GameObject parent, GameObject template)
    {
        var item = Instantiate(template, parent.Transform, worldPositionStays: false);
        item.Name = "MotionPackageItem_" + package.Id;
        item.SetActive(true);
        if (item.GetComponent<Image>() is { } image)
        {
            // A missing thumbnail leaves the item's own picture.
            image.OverrideSprite = MotionIcons.TryLoadThumbnail(package)?.ToSprite();
        }
        if (item.Transform.Children.FirstOrDefault(t => t.GameObject.Name == TITLE_NAME)?.GameObject.GetComponent<Label>() is { } title)
        {
            title.Text = MotionSelectScreen.NameOf(package);
        }
        item.GetComponent<OriginalButton>()?.OnClick.AddListener(() => OnPackageSelected?.Invoke(package));
    }
}
