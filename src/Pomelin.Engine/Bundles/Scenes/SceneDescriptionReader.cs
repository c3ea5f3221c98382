/*
 * Turns the JSON bytes of a scene into a SceneDescription in two passes, or throws at the first
 * fault. Read checks the size, parses the bytes and hands the root to a new Reading, which holds
 * the state of that one call. The first pass goes down from Scene through Object, Component and
 * Value to the small typed readers, filling m_Objects and m_References on the way. The second
 * pass, at the end of Scene, looks up the collected references in m_Objects, which is complete
 * only then. Each helper is given a "where" text, so that a fault deep in the tree still names its
 * place.
 */
using System.Numerics;
using System.Text.Json;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Bundles.Scenes;

/// <summary>
/// Reads a bundle's scene description (JSON) and checks all of it against the component table and the caps: known
/// types, fields of the right kind, finite numbers, references to objects and components of the same scene, button
/// bindings to listed methods. Any fault is a <see cref="BundleException"/> (<see cref="BundleFailure.SceneInvalid"/>)
/// saying what and where. Asset references are checked against the bundle by <see cref="BundleScenes"/>.
/// </summary>
public static class SceneDescriptionReader
{
    /// <summary>
    /// OnlyKeys compares each object's keys with this list, so a misspelt key such as "postion" is
    /// refused instead of quietly leaving the default position. A new key read in Object must be
    /// added here too, or scenes that use it fail.
    /// </summary>
    private static readonly string[] s_ObjectKeys =
        ["id", "name", "parent", "active", "tag", "layer", "position", "rotation", "scale", "components"];

    /// <summary>
    /// The size is checked before parsing, so an oversized input costs no parsing work. A null
    /// array is a caller's error and gives ArgumentNullException, while faults found in the content
    /// give a BundleException.
    /// </summary>
    public static SceneDescription Read(string sceneName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > SceneDescriptionLimits.MaxBytes)
        {
            throw Invalid(sceneName, $"it has {bytes.Length} bytes; at most {SceneDescriptionLimits.MaxBytes} are allowed");
        }
        JsonDocument document;
        try
        {
            // This depth counts nested JSON braces and brackets, not parents in the scene, which
            // are plain ids. A reference inside a keyed list lies at depth 8: root, "objects",
            // object, "components", component, field, entry, value.
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = SceneDescriptionLimits.MaxJsonDepth });
        }
        catch (JsonException e)
        {
            throw Invalid(sceneName, "it is not valid JSON: " + e.Message);
        }
        using (document)
        {
            // The elements read from the document stop working once it is disposed, so the
            // description must be finished here and must hold only copied strings and numbers,
            // never a JsonElement.
            return new Reading(sceneName).Scene(document.RootElement);
        }
    }

    /// <summary>
    /// Also used by SceneInstantiator for assets it cannot load, so both stages fail with the same
    /// kind of exception. The problem text goes in mid-sentence and gets its full stop here, so
    /// callers leave that out.
    /// </summary>
    internal static BundleException Invalid(string sceneName, string problem) =>
        new(BundleFailure.SceneInvalid, $"The scene \"{BundleEntryPath.Printable(sceneName)}\" cannot be loaded: {problem}.");

    /// <summary>
    /// Holds the state of one scene while it is read. Its two collections only grow, so an instance
    /// serves a single call of Scene.
    /// </summary>
    private sealed class Reading(string sceneName)
    {
        /// <summary>
        /// Maps the id of each object already read to its depth and the names of its components. An
        /// entry is added only when its object is finished, and this is what makes parents come
        /// first and rules out cycles.
        /// </summary>
        private readonly Dictionary<int, (int Depth, HashSet<string> Components)> m_Objects = new();
        /// <summary>
        /// References noted while reading and checked after the last object. At most one of the
        /// three values is set; all three are null for an asset, which is noted only so that it
        /// counts toward MaxReferences.
        /// </summary>
        private readonly List<(string Where, SceneObjectReference? Obj, SceneComponentReference? Comp, SceneMethodBinding? Bind)> m_References = new();

        public SceneDescription Scene(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail("the document is not a JSON object");
            }
            // Any key beside "objects" at the top level is refused, so extra data cannot be added
            // to the document without changing this reader.
            OnlyKeys(root, "the document", "objects");
            if (!root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw Fail("\"objects\" is missing or not a list");
            }
            if (list.GetArrayLength() > SceneDescriptionLimits.MaxObjects)
            {
                throw Fail($"it has {list.GetArrayLength()} objects; at most {SceneDescriptionLimits.MaxObjects} are allowed");
            }
            var objects = new List<SceneObjectDescription>();
            var index = 0;
            foreach (var element in list.EnumerateArray())
            {
                // The zero-based position names the object in messages until its id is known; from
                // then on Object uses the id.
                objects.Add(Object(element, $"object {index++}"));
            }
            // The count covers assets and single bindings as well as references to objects and
            // components: a button with three bindings adds 3. Exactly 8000 still passes.
            if (m_References.Count > SceneDescriptionLimits.MaxReferences)
            {
                throw Fail($"it has {m_References.Count} references; at most {SceneDescriptionLimits.MaxReferences} are allowed");
            }
            // These checks wait until now because a reference may point to an object listed later,
            // unlike a parent. Checking them while reading would refuse such scenes.
            foreach (var (where, obj, comp, bind) in m_References)
            {
                if (obj is null && comp is null && bind is null)
                {
                    // An asset: checked against the bundle's manifest.
                    continue;
                }
                // The last operand is reached only if obj and comp are both null, and the test
                // above has then ensured that bind is not.
                var id = obj?.Object ?? comp?.Object ?? bind!.Object;
                if (!m_Objects.TryGetValue(id, out var target))
                {
                    throw Fail($"{where} refers to the object {id}, which the scene does not have");
                }
                // Stays null for a plain object reference, for which it is enough that the object
                // exists.
                var type = comp?.Component ?? bind?.Component;
                if (type is not null && !target.Components.Contains(type))
                {
                    throw Fail($"{where} refers to a \"{Shown(type)}\" on the object {id}, which has none");
                }
                // Find gets a name that the check above found among the target's components, and
                // those names come from table types. This order is what justifies the
                // null-forgiving operator.
                if (bind is not null && !SceneComponentTable.Find(bind.Component)!.Methods.ContainsKey(bind.Method))
                {
                    throw Fail($"{where} binds the method \"{Shown(bind.Method)}\", which \"{bind.Component}\" does not offer");
                }
            }
            return new SceneDescription(sceneName, objects);
        }

        /// <summary>
        /// Reads one object and registers it as its last step. Keys, id and parent are checked
        /// first, since later messages and the depth depend on them.
        /// </summary>
        private SceneObjectDescription Object(JsonElement element, string where)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail($"{where} is not a JSON object");
            }
            OnlyKeys(element, where, s_ObjectKeys);
            var id = Integer(Required(element, "id", where), where + " \"id\"");
            if (id <= 0)
            {
                throw Fail($"{where} has the id {id}; ids are above 0");
            }
            where = $"object {id}";
            // The id of every earlier object is already registered, so a second use is caught at
            // the later object.
            if (m_Objects.ContainsKey(id))
            {
                throw Fail($"the id {id} is used twice");
            }
            int? parent = null;
            var depth = 1;
            // A missing parent and an explicit null both mean a root, which has depth 1.
            if (element.TryGetProperty("parent", out var parentElement) && parentElement.ValueKind != JsonValueKind.Null)
            {
                parent = Integer(parentElement, where + " \"parent\"");
                // The object's own id is not registered yet, so naming itself as parent fails here
                // just like naming a later object.
                if (!m_Objects.TryGetValue(parent.Value, out var parentEntry))
                {
                    throw Fail($"{where} has the parent {parent}, which is not listed before it");
                }
                // Depth grows by one from the parent's stored depth, so no walk up the chain is
                // needed. In a single chain the 32nd object has depth 32 and passes; the 33rd is
                // refused.
                depth = parentEntry.Depth + 1;
                if (depth > SceneDescriptionLimits.MaxDepth)
                {
                    throw Fail($"{where} lies {depth} levels deep; at most {SceneDescriptionLimits.MaxDepth} are allowed");
                }
            }
            // An absent or null name gives "GameObject", but an empty text is kept as it is, since
            // Text checks only kind and length.
            var name = Optional(element, "name") is { } n ? Text(n, where + " \"name\"", SceneDescriptionLimits.MaxNameLength) : "GameObject";
            // An absent or null "active" makes the left side true, so the object is active and
            // Bool is not called; otherwise Bool's result decides.
            var active = Optional(element, "active") is not { } a || Bool(a, where + " \"active\"");
            var tag = Optional(element, "tag") is { } t ? Text(t, where + " \"tag\"", SceneDescriptionLimits.MaxNameLength) : GameObject.Untagged;
            var layer = LayerMask.Default;
            if (Optional(element, "layer") is { } l)
            {
                var layerName = Text(l, where + " \"layer\"", SceneDescriptionLimits.MaxNameLength);
                // Layers are written by name and stored by number; a negative number is taken to
                // mean that the name is unknown.
                layer = LayerMask.NameToLayer(layerName);
                if (layer < 0)
                {
                    throw Fail($"{where} is on the layer \"{Shown(layerName)}\", which the app does not have");
                }
            }
            var position = Optional(element, "position") is { } p ? Vector3Of(p, where + " \"position\"") : Vector3.Zero;
            var rotation = Quaternion.Identity;
            if (Optional(element, "rotation") is { } r)
            {
                var values = Numbers(r, 4, where + " \"rotation\"");
                rotation = new Quaternion(values[0], values[1], values[2], values[3]);
                // The four numbers are x, y, z, w and need not have length 1: [0, 0, 0, 2] has
                // squared length 4 and becomes [0, 0, 0, 1]. Below a length of about 0.001 there
                // is no usable direction, and normalizing [0, 0, 0, 0] would give NaN, so such
                // values are refused first.
                if (rotation.LengthSquared() < 1e-6f)
                {
                    throw Fail($"{where} \"rotation\" is not a rotation");
                }
                rotation = Quaternion.Normalize(rotation);
            }
            var scale = Optional(element, "scale") is { } s ? Vector3Of(s, where + " \"scale\"") : Vector3.One;

            var components = new List<SceneComponentDescription>();
            // Serves twice: Add returns false for a repeated type, and the finished set goes into
            // m_Objects for the reference checks.
            var names = new HashSet<string>(StringComparer.Ordinal);
            if (Optional(element, "components") is { } list)
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw Fail($"{where} \"components\" is not a list");
                }
                if (list.GetArrayLength() > SceneDescriptionLimits.MaxComponentsPerObject)
                {
                    throw Fail($"{where} has {list.GetArrayLength()} components; at most {SceneDescriptionLimits.MaxComponentsPerObject} are allowed");
                }
                foreach (var c in list.EnumerateArray())
                {
                    var component = Component(c, where);
                    // References and bindings name a component only by object id and type name, so
                    // a second one of the same type could not be told apart.
                    if (!names.Add(component.Type.Name))
                    {
                        throw Fail($"{where} has two \"{component.Type.Name}\" components");
                    }
                    components.Add(component);
                }
            }
            // Registering comes last, after the parent lookup and the components, so later objects
            // see a complete entry.
            m_Objects[id] = (depth, names);
            return new SceneObjectDescription(id, name, parent, active, tag, layer, position, rotation, scale, components);
        }

        /// <summary>
        /// Reads one component against its table type. Fields left out of the JSON get no entry in
        /// the dictionary, so the instantiator does not set them and the component keeps its own
        /// values.
        /// </summary>
        private SceneComponentDescription Component(JsonElement element, string owner)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail($"a component of {owner} is not a JSON object");
            }
            var typeName = Text(Required(element, "type", $"a component of {owner}"), $"a component type of {owner}", SceneDescriptionLimits.MaxNameLength);
            var type = SceneComponentTable.Find(typeName)
                ?? throw Fail($"{owner} has a component of the type \"{Shown(typeName)}\", which is not in the table of scene components");
            var fields = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                // "type" was read above to choose the component and is not looked up among its
                // fields.
                if (property.Name == "type")
                {
                    continue;
                }
                var where = $"the field \"{Shown(property.Name)}\" of {owner}'s \"{typeName}\"";
                if (!type.Fields.TryGetValue(property.Name, out var field))
                {
                    throw Fail($"{where} is not a field of that component");
                }
                // If the JSON repeats a field name, each value is checked, and the last one is
                // kept.
                fields[property.Name] = Value(field, property.Value, where);
            }
            return new SceneComponentDescription(type, fields);
        }

        private object Value(SceneField field, JsonElement value, string where)
        {
            if (field.IsList)
            {
                return List(field, value, where);
            }
            return Single(field, value, where);
        }

        private SceneList List(SceneField field, JsonElement value, string where)
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw Fail($"{where} is not a list");
            }
            if (value.GetArrayLength() > SceneDescriptionLimits.MaxListLength)
            {
                throw Fail($"{where} has {value.GetArrayLength()} entries; at most {SceneDescriptionLimits.MaxListLength} are allowed");
            }
            // Describes a single entry: the same kind and choices as the field, but neither list
            // nor keys, so that Single can read it. Choices therefore apply to each entry of a
            // list of texts.
            var item = field with { IsList = false, Keys = null };
            var items = new List<object>();
            foreach (var entry in value.EnumerateArray())
            {
                if (field.Keys is { } keys)
                {
                    // An entry that is no object must fail before OnlyKeys runs, because
                    // enumerating its properties would throw an InvalidOperationException instead
                    // of a BundleException.
                    OnlyKeys(entry.ValueKind == JsonValueKind.Object ? entry : throw Fail($"{where} has an entry that is not a JSON object"),
                        where, "key", "value");
                    var key = Text(Member(entry, "key", where), where, SceneDescriptionLimits.MaxNameLength);
                    if (!keys.Contains(key))
                    {
                        throw Fail($"{where} has the key \"{Shown(key)}\", none of {string.Join(", ", keys)}");
                    }
                    // Entries keep the order of the JSON, and a key that occurs twice gives two
                    // entries, as nothing here merges them.
                    items.Add(new SceneKeyedValue(key, Single(item, Member(entry, "value", where), where)));
                }
                else
                {
                    items.Add(Single(item, entry, where));
                }
            }
            return new SceneList(items);
        }

        /// <summary>
        /// Reads one value by the field's kind and returns it boxed in the type that the
        /// instantiator later passes to the field's setter. A new SceneFieldKind needs a case here;
        /// if its value refers to something, it also needs an entry in m_References and a case in
        /// SceneInstantiator.Resolve.
        /// </summary>
        private object Single(SceneField field, JsonElement value, string where)
        {
            switch (field.Kind)
            {
                case SceneFieldKind.Bool:
                    return Bool(value, where);
                case SceneFieldKind.Integer:
                    return Integer(value, where);
                case SceneFieldKind.Number:
                    return Number(value, where);
                case SceneFieldKind.Text:
                    var text = Text(value, where, SceneDescriptionLimits.MaxTextLength);
                    if (field.Choices is { } choices && !choices.Contains(text))
                    {
                        throw Fail($"{where} is \"{Shown(text)}\", none of {string.Join(", ", choices)}");
                    }
                    return text;
                case SceneFieldKind.Vector2:
                    var xy = Numbers(value, 2, where);
                    return new Vector2(xy[0], xy[1]);
                case SceneFieldKind.Vector3:
                    return Vector3Of(value, where);
                case SceneFieldKind.Color:
                    var rgba = Numbers(value, 4, where);
                    // Both ends are allowed: 0 and 1 pass, 1.01 does not. NaN cannot get this far,
                    // because Number refuses it.
                    if (rgba.Any(v => v is < 0 or > 1))
                    {
                        throw Fail($"{where} has a colour part outside 0 to 1");
                    }
                    return new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
                case SceneFieldKind.ObjectReference:
                    var obj = new SceneObjectReference(Integer(Member(value, "object", where), where));
                    // Only noted here; whether the object exists is decided at the end of Scene.
                    m_References.Add((where, obj, null, null));
                    return obj;
                case SceneFieldKind.ComponentReference:
                    var comp = new SceneComponentReference(Integer(Member(value, "object", where), where),
                        Text(Member(value, "component", where), where, SceneDescriptionLimits.MaxNameLength));
                    m_References.Add((where, null, comp, null));
                    return comp;
                case SceneFieldKind.Texture:
                    return Asset(value, BundleAssetKind.Texture, where);
                case SceneFieldKind.Audio:
                    return Asset(value, BundleAssetKind.Audio, where);
                case SceneFieldKind.TextAsset:
                    return Asset(value, BundleAssetKind.Text, where);
                case SceneFieldKind.Clip:
                    return Asset(value, BundleAssetKind.GenericClip, where);
                case SceneFieldKind.Model:
                    return Asset(value, BundleAssetKind.Model, where);
                case SceneFieldKind.Bindings:
                    return Bindings(value, where);
                default:
                    // Not a fault of the scene but a kind in the component table without a case
                    // above, hence no BundleException.
                    throw new ArgumentOutOfRangeException(nameof(field), field.Kind, null);
            }
        }

        /// <summary>
        /// The JSON gives only the name; the expected kind comes from the table's field. A texture
        /// field thus asks for a texture even if the bundle has a sound of that name.
        /// </summary>
        private SceneAssetReference Asset(JsonElement value, BundleAssetKind kind, string where)
        {
            var reference = new SceneAssetReference(Text(Member(value, "asset", where), where, SceneDescriptionLimits.MaxNameLength), kind);
            m_References.Add((where, null, null, null));
            return reference;
        }

        /// <summary>
        /// The result is a plain list of bindings and not a SceneList, and
        /// SceneInstantiator.Resolve recognises it by that type. Each binding adds its own entry to
        /// m_References, so it is MaxReferences, not MaxListLength, that limits them.
        /// </summary>
        private IReadOnlyList<SceneMethodBinding> Bindings(JsonElement value, string where)
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw Fail($"{where} is not a list of bindings");
            }
            var bindings = new List<SceneMethodBinding>();
            foreach (var item in value.EnumerateArray())
            {
                var binding = new SceneMethodBinding(
                    Integer(Member(item, "object", where), where),
                    Text(Member(item, "component", where), where, SceneDescriptionLimits.MaxNameLength),
                    Text(Member(item, "method", where), where, SceneDescriptionLimits.MaxNameLength));
                m_References.Add((where, null, null, binding));
                bindings.Add(binding);
            }
            return bindings;
        }

        /// <summary>
        /// Tests the kind first, because TryGetProperty throws InvalidOperationException on
        /// anything but an object. Unlike Required, it can therefore be given any value.
        /// </summary>
        private JsonElement Member(JsonElement value, string key, string where)
        {
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(key, out var member))
            {
                throw Fail($"{where} needs \"{key}\"");
            }
            return member;
        }

        /// <summary>
        /// The caller must already know that the element is an object. A JSON null counts as
        /// present here and is refused by the typed reader that follows.
        /// </summary>
        private JsonElement Required(JsonElement element, string key, string where) =>
            element.TryGetProperty(key, out var value) ? value : throw Fail($"{where} has no \"{key}\"");

        /// <summary>
        /// Treats JSON null like a missing key, so callers need only one test before falling back
        /// to a default.
        /// </summary>
        private static JsonElement? Optional(JsonElement element, string key) =>
            element.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

        /// <summary>
        /// The comparison is exact, so "Name" is refused where "name" is expected.
        /// </summary>
        private void OnlyKeys(JsonElement element, string where, params string[] keys)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (!keys.Contains(property.Name, StringComparer.Ordinal))
                {
                    throw Fail($"{where} has the unknown key \"{Shown(property.Name)}\"");
                }
            }
        }

        private bool Bool(JsonElement value, string where) => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"{where} is not true or false"),
        };

        /// <summary>
        /// Fractions and values outside the 32-bit range fail alike: neither 1.5 nor 3000000000 is
        /// accepted. The kind is tested first because TryGetInt32 throws on anything but a number.
        /// </summary>
        private int Integer(JsonElement value, string where) =>
            value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
                ? number
                : throw Fail($"{where} is not a whole number");

        /// <summary>
        /// The limit is tested on the double before narrowing, so the float returned is finite.
        /// Exactly 1000000 or -1000000 passes, and a literal like 1e400 is refused.
        /// </summary>
        private float Number(JsonElement value, string where)
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number))
            {
                throw Fail($"{where} is not a finite number");
            }
            if (Math.Abs(number) > SceneDescriptionLimits.MaxMagnitude)
            {
                throw Fail($"{where} is {number}, beyond {SceneDescriptionLimits.MaxMagnitude}");
            }
            return (float)number;
        }

        /// <summary>
        /// Returns exactly count values, so callers may index the result without checking its
        /// length.
        /// </summary>
        private float[] Numbers(JsonElement value, int count, string where)
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            {
                throw Fail($"{where} is not a list of {count} numbers");
            }
            return value.EnumerateArray().Select(v => Number(v, where)).ToArray();
        }

        private Vector3 Vector3Of(JsonElement value, string where)
        {
            var xyz = Numbers(value, 3, where);
            return new Vector3(xyz[0], xyz[1], xyz[2]);
        }

        /// <summary>
        /// The length counts UTF-16 units, so a character outside the basic plane counts as 2.
        /// Empty text is accepted.
        /// </summary>
        private string Text(JsonElement value, string where, int maxLength)
        {
            if (value.ValueKind != JsonValueKind.String)
            {
                throw Fail($"{where} is not a text");
            }
            var text = value.GetString()!;
            if (text.Length > maxLength)
            {
                throw Fail($"{where} is longer than {maxLength} characters");
            }
            return text;
        }

        /// <summary>
        /// Cuts text from the scene to 64 characters before it goes into a message: a name of 100
        /// characters shows its first 64 and "…".
        /// </summary>
        private static string Shown(string text) => BundleEntryPath.Printable(text.Length > 64 ? text[..64] + "…" : text);

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", which
        /// also works inside ?? and conditional expressions.
        /// </summary>
        private BundleException Fail(string problem) => Invalid(sceneName, problem);
    }
}
