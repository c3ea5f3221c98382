using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>Opens the link of its rich text under a click in the system browser (web pages and the support mail only).</summary>
public sealed class HyperlinkUI : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        Log.Info("OnPointerClick");
        var label = GetComponent<Label>();
        var link = label?.FindLinkAt(eventData.Position);
        if (link is not null)
        {
            ExternalLinks.Open(link);
        }
    }
}
