namespace Pomelin.Sources.Sketchfab;

public sealed partial class SketchfabApi
{
    /// <summary>A search filter; absent members are left out of the query.</summary>
    public sealed class ModelSearchOption
    {
        public string? query { get; set; }

        public List<string>? tags { get; set; }

        public bool? downloadable { get; set; }

        public bool? rigged { get; set; }

        /// <summary>
        /// The members as "&amp;q=", "&amp;tags=" (one per tag), "&amp;downloadable=" and "&amp;rigged=" ("True" or "False"),
        /// to append to a search address that already ends in "?type=models". An empty query sends no "q".
        /// </summary>
        public string ToQueryString()
        {
            var text = new System.Text.StringBuilder();
            if (!string.IsNullOrEmpty(query))
            {
                text.Append("&q=").Append(Uri.EscapeDataString(query));
            }
            foreach (var tag in tags ?? new List<string>())
            {
                text.Append("&tags=").Append(Uri.EscapeDataString(tag));
            }
            if (downloadable is { } isDownloadable)
            {
                text.Append("&downloadable=").Append(isDownloadable ? "True" : "False");
            }
            if (rigged is { } isRigged)
            {
                text.Append("&rigged=").Append(isRigged ? "True" : "False");
            }
            return text.ToString();
        }
    }
}
