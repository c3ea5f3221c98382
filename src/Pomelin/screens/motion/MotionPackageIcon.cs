using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Service.Entity;
using Pomelin.Shell;

namespace Pomelin.Screens.Motion;

/// <summary>One icon of the motion select screen's package strip; a click asks the screen to show its package.</summary>
public class MotionPackageIcon : Behaviour
{
    private static readonly Color s_Selected = new(1, 1, 1, 1);
    private static readonly Color s_Unselected = new(1, 1, 1, 0.3f);

    public Image? Image;

    /// <summary>The package's id.</summary>
    public Action<string>? OnClicked;

    public MotionPackage? motionPackage { get; set; }

    /// <summary>Keeps the package and shows its icon; an unreadable icon leaves the default picture.</summary>
    public void SetUp(MotionPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        motionPackage = package;
        if (Image is not null)
        {
            Image.OverrideSprite = MotionIcons.TryLoadPackageIcon(package)?.ToSprite();
        }
    }

    public void OnIconClicked()
    {
        if (motionPackage is not null)
        {
            OnClicked?.Invoke(motionPackage.Id);
        }
    }

    public void SetSelected(bool isSelected)
    {
        if (Image is not null)
        {
            Image.Color = isSelected ? s_Selected : s_Unselected;
        }
    }
}
