using System.Collections;
using System.Net.Http;

namespace Pomelin.Engine.Net;

/// <summary>The headers of one response (message and content headers together), looked up without regard to case.</summary>
public sealed class ResponseHeaders : IEnumerable<KeyValuePair<string, IReadOnlyList<string>>>
{
    public static readonly ResponseHeaders Empty = new(Array.Empty<KeyValuePair<string, IEnumerable<string>>>());

    private readonly Dictionary<string, IReadOnlyList<string>> m_Values = new(StringComparer.OrdinalIgnoreCase);

    public ResponseHeaders(IEnumerable<KeyValuePair<string, IEnumerable<string>>> headers)
    {
        foreach (var (name, values) in headers)
        {
            var list = m_Values.TryGetValue(name, out var existing) ? existing.Concat(values) : values;
            m_Values[name] = list.ToArray();
        }
    }

    internal static ResponseHeaders From(HttpResponseMessage response) =>
        new(response.Headers.Concat(response.Content.Headers));

    public bool Contains(string name) => m_Values.ContainsKey(name);

    /// <summary>Every value of the header, in the order received; empty when absent.</summary>
    public IReadOnlyList<string> GetValues(string name) =>
        m_Values.TryGetValue(name, out var values) ? values : Array.Empty<string>();

    /// <summary>The header's values joined by ", ", or null when the header is absent.</summary>
    public string? Get(string name) => m_Values.TryGetValue(name, out var values) ? string.Join(", ", values) : null;

    public IEnumerator<KeyValuePair<string, IReadOnlyList<string>>> GetEnumerator() => m_Values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
