using System.Reflection;
using System.Text.RegularExpressions;
using Pomelin.Engine;
using Pomelin.Engine.UI.Testing;

namespace Pomelin.Tests.Wiring;

/// <summary>
/// The localisation term keys the app's code names: the literal argument of every GetText call in src/Pomelin (the
/// generated ScriptLocalization accessors among them), literals given to term-named members ("...Term = "..."), and
/// the term-named string fields of live behaviours, which a scene may fill.
/// </summary>
public static class TermKeys
{
    private static readonly Regex s_GetText = new(@"\bGetText\(""((?:[^""\\]|\\.)*)""\)", RegexOptions.Compiled);
    private static readonly Regex s_TermMember = new(@"\b\w*[Tt]erm\s*=\s*""((?:[^""\\]|\\.)+)""", RegexOptions.Compiled);

    public sealed record NamedKey(string Key, string Where);

    public static IEnumerable<NamedKey> InSource(AppSource source) =>
        source.Matches(s_GetText).Concat(source.Matches(s_TermMember)).Select(m => new NamedKey(m.Value, m.Where));

    /// <summary>The non-empty term-named string fields of these components.</summary>
    public static IEnumerable<NamedKey> InFields(IEnumerable<Component> components, string where)
    {
        foreach (var component in components.Where(c => c.GetType().Assembly == WiringCheck.AppAssembly))
        {
            var fields = component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => f.FieldType == typeof(string) && f.Name.EndsWith("term", StringComparison.OrdinalIgnoreCase));
            foreach (var field in fields)
            {
                if (field.GetValue(component) is string { Length: > 0 } key)
                {
                    yield return new NamedKey(key, $"{component.GetType().Name}.{field.Name} on '{UiDriver.PathOf(component.GameObject)}' in {where}");
                }
            }
        }
    }
}
