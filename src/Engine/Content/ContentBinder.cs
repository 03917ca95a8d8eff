/*
 * Turns the JSON of a template or data asset into live objects by reflection. A caller makes one
 * binder per file, passes the text through Parse and hands the result to BuildTemplate or
 * BuildAsset. A template is built in two phases joined by the pending list: BuildObject walks the
 * object tree and queues field work, then the queue runs through FillEach, FillMember and Convert,
 * which picks a reader by the member's type. References to other files go back through Assets,
 * which may start another binder for them. Go gathers faults along the way and ThrowFaults raises
 * them together at the end.
 */
namespace MissingPiece.Engine.Content;

using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Math = System.Math;

/// <summary>
/// Builds one content file into engine objects. Objects and components are created first and
/// fields filled afterwards, so a reference may point anywhere in the file. A problem skips the
/// part it is in (a key, a component, a field) and the build goes on, so one load finds every fault
/// of the file; any fault still fails the file, with a <see cref="ContentException"/> carrying them all.
/// </summary>
internal sealed class ContentBinder
{
    /// <summary>
    /// Key tables for CheckKeys. A key that the build code reads must be listed here as well, or
    /// files using it fail with an unknown key. "comment" is listed but never read, which leaves
    /// room for notes in the file.
    /// </summary>
    private static readonly string[] FileKeys = { "kind", "root", "comment" };
    private static readonly string[] AssetFileKeys = { "kind", "type", "fields", "comment" };
    private static readonly string[] ObjectKeys =
        { "name", "active", "tag", "layer", "transform", "rectTransform", "sprite", "spriteMask", "collider", "components", "children", "comment" };
    /// <summary>
    /// No "comment" here, nor in the reference and callback tables below, so a note inside those
    /// objects is a fault.
    /// </summary>
    private static readonly string[] TransformKeys = { "position", "rotation", "scale" };
    private static readonly string[] ComponentEntryKeys = { "type", "fields", "comment" };
    /// <summary>
    /// Kept apart from TemplateRefKeys so that an object holding both "ref" and "template" is
    /// refused: "ref" is looked at first, and this table then rejects "template" as unknown.
    /// </summary>
    private static readonly string[] RefKeys = { "ref", "component" };
    private static readonly string[] TemplateRefKeys = { "template", "component" };
    private static readonly string[] CallbackKeys = { "target", "component", "method", "arg" };

    /// <summary>
    /// Short keys of the "sprite" block mapped to member names. A key that isn't in the map is used
    /// as it stands, so "sortingOrder" works as well as "order". The block has no key table of its
    /// own; a key that matches no member is refused in FillMember.
    /// </summary>
    private static readonly Dictionary<string, string> SpriteAliases = new()
    {
        ["art"] = "sprite", ["layer"] = "sortingLayerName", ["order"] = "sortingOrder", ["mask"] = "maskInteraction",
    };
    /// <summary>
    /// Has no "mask" entry, so in a "spriteMask" block that key is looked up as a member under its
    /// own name.
    /// </summary>
    private static readonly Dictionary<string, string> MaskAliases = new()
    {
        ["art"] = "sprite", ["layer"] = "sortingLayerName", ["order"] = "sortingOrder",
    };

    /// <summary>Collider shorthand names; any other "type" is taken as a component type name.</summary>
    internal static readonly Dictionary<string, string> ColliderTypes = new()
    {
        ["box"] = "BoxCollider2D", ["circle"] = "CircleCollider2D", ["polygon"] = "PolygonCollider2D",
    };

    private readonly Assets assets;
    private readonly string file;
    /// <summary>
    /// Assigned only when BuildObject has returned the whole tree, so Resolve can't be used before
    /// the fill phase. It stays null for a data asset, and Resolve then refuses object references.
    /// </summary>
    private GameObject? root;
    /// <summary>
    /// Field fills waiting for the tree to be complete, in queue order: an object's own come before
    /// those of its children. The list is never cleared, so a binder is good for one build; a
    /// second BuildTemplate would run the first one's fills again.
    /// </summary>
    private readonly List<Action> pending = new();
    /// <summary>
    /// Faults caught by Go. Broken elements of a [SkipBrokenElements] collection go straight to
    /// Assets.Record instead, because an entry here fails the file.
    /// </summary>
    private readonly List<ContentError> faults = new();

    public ContentBinder(Assets assets, string displayFile)
    {
        this.assets = assets;
        file = displayFile;
    }

    // ---- JSON ----

    /// <summary>Parses a content file; bad JSON fails with its line and position.</summary>
    public JObject Parse(string text)
    {
        try
        {
            // With date parsing off, text that looks like a timestamp stays a string token. Left
            // on, such a value would become a date token and fail the string checks further down.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            // A key given twice in one object is an error here; the library's default is to let
            // the later value replace the earlier one without a word.
            var settings = new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load, DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };
            var doc = JObject.Load(reader, settings);
            // JObject.Load stops at the closing brace, so the rest of the text has to be read to
            // notice anything after it. Trailing comments are allowed.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                    throw new JsonReaderException("unexpected text after the end of the document", reader.Path, reader.LineNumber, reader.LinePosition, null);
            }
            return doc;
        }
        catch (JsonReaderException e)
        {
            // The more specific exception is caught first because it carries the line and position
            // as numbers.
            throw Fail("", "", $"bad JSON at line {e.LineNumber}, position {e.LinePosition}: {TrimJsonMessage(e.Message)}");
        }
        catch (JsonException e)
        {
            throw Fail("", "", "bad JSON: " + TrimJsonMessage(e.Message));
        }
    }

    private static string TrimJsonMessage(string message)
    {
        // Newtonsoft appends " Path 'x', line n, position m." which we already report our own way
        int i = message.IndexOf(" Path '", StringComparison.Ordinal);
        if (i < 0) i = message.IndexOf(", line ", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd('.', ' ');
    }

    // ---- templates ----

    public GameObject BuildTemplate(JObject doc)
    {
        // These checks and the root test run outside Go, so a wrong kind, a stray top-level key or
        // a missing root ends the build at once with that one error.
        ExpectKind(doc, "template");
        CheckKeys(doc, FileKeys, "", "");
        if (doc["root"] is not JObject rootObj) throw Fail("", "root", "expected an object describing the root");
        root = BuildObject(rootObj, null, "");
        // fields last: every object and component of the file exists by now
        for (int i = 0; i < pending.Count; i++) Go(pending[i]);
        // Has to follow the queue, or faults found while filling would go unreported and a partly
        // filled template would be returned as a good one.
        ThrowFaults();
        return root;
    }

    /// <summary>Runs one part of the build; its fault is kept for the end and the build goes on.</summary>
    private void Go(Action part)
    {
        // Only ContentException is kept; any other exception leaves the build, and Assets reports
        // it as one "could not load" error. Calls nest: an inner Go keeps its own fault and the
        // outer part carries on, so with a bad "position" and a good "scale" the scale is still
        // applied.
        try { part(); }
        catch (ContentException e) { faults.AddRange(e.Errors); }
    }

    private void ThrowFaults()
    {
        if (faults.Count > 0) throw new ContentException(faults.ToArray());
    }

    /// <summary>
    /// Fields are filled straight away, without the queue, as a data asset has no object tree that
    /// would have to be complete first. A missing or null "fields" leaves the values the
    /// constructor gave.
    /// </summary>
    public DataAsset BuildAsset(JObject doc, string assetName)
    {
        ExpectKind(doc, "asset");
        CheckKeys(doc, AssetFileKeys, "", "");
        if (doc["type"] is not JValue { Type: JTokenType.String } typeTok) throw Fail("", "type", "expected the name of a data asset class");
        string typeName = (string)typeTok!;
        if (!ComponentRegistry.TryFindDataAsset(typeName, out var type, out var error)) throw Fail("", "type", error!);
        DataAsset asset;
        // nonPublic also accepts a private parameterless constructor. What a constructor throws
        // arrives wrapped in a TargetInvocationException, so the inner message is the useful one
        // to report.
        try { asset = (DataAsset)Activator.CreateInstance(type!, nonPublic: true)!; }
        catch (Exception e) { throw Fail("", "type", $"cannot create {type!.Name}: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}"); }
        asset.name = assetName;
        var fields = doc["fields"];
        if (fields != null && fields.Type != JTokenType.Null)
        {
            if (fields is not JObject fo) throw Fail("", "fields", $"expected an object, got {Describe(fields)}");
            FillEach(asset, type!, fo, "", type!.Name, null);
        }
        ThrowFaults();
        return asset;
    }

    /// <summary>
    /// The match is exact, case included. The indexer gives C# null only for an absent key, while
    /// "kind": null gives a token of type Null; hence "got nothing" for the first and "got null"
    /// for the second. The same difference decides every "is the key there" test in this class.
    /// </summary>
    private void ExpectKind(JObject doc, string kind)
    {
        var k = doc["kind"];
        if (k is not JValue { Type: JTokenType.String } || (string)k! != kind)
            throw Fail("", "kind", $"expected \"{kind}\", got {(k == null ? "nothing" : Describe(k))}");
    }

    /// <summary>
    /// Makes one object with its components, then calls itself for the children. Faults in the
    /// parts are kept by Go and the rest of the object is still built. A bad name is thrown outside
    /// Go: for a child that drops it with its whole subtree while its siblings go on, for the root
    /// it ends the build.
    /// </summary>
    private GameObject BuildObject(JObject o, Transform? parent, string parentPath)
    {
        string name = "GameObject";
        var nameTok = o["name"];
        if (nameTok != null)
        {
            if (nameTok.Type != JTokenType.String) throw Fail(parentPath, "name", $"expected a string, got {Describe(nameTok)}");
            name = (string)nameTok!;
        }
        // Serves error messages only: child "Lid" of root "Box" is "Box/Lid". References leave out
        // the root's name, so Resolve knows the same child as "Lid".
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        Go(() => CheckKeys(o, ObjectKeys, path, ""));

        // The transform kind is chosen at creation from the mere presence of the key.
        // "rectTransform": null counts as present and is then faulted below for not being an
        // object.
        var go = GameObject.CreateTemplate(name, uiTransform: o["rectTransform"] != null);
        if (parent != null) go.transform.SetParent(parent, false);

        // A null tag falls back to "Untagged", whereas a null layer is a fault because Convert
        // refuses null for an int.
        if (o["tag"] is { } tagTok) Go(() => go.tag = (string)Convert(tagTok, typeof(string), path, "tag")! ?? "Untagged");
        if (o["layer"] is { } layerTok) Go(() => go.layer = (int)Convert(layerTok, typeof(int), path, "layer")!);

        // Applied now rather than queued, since these values can't refer to other objects. Each
        // key has its own Go, so one bad value doesn't cost the other two.
        if (o["transform"] is { } tr) Go(() =>
        {
            if (tr is not JObject tro) throw Fail(path, "transform", $"expected an object, got {Describe(tr)}");
            Go(() => CheckKeys(tro, TransformKeys, path, "transform"));
            var t = go.transform;
            if (tro["position"] is { } p) Go(() => t.localPosition = (Vector3)Convert(p, typeof(Vector3), path, "transform.position")!);
            if (tro["rotation"] is { } r) Go(() => t.localRotation = (Quaternion)Convert(r, typeof(Quaternion), path, "transform.rotation")!);
            if (tro["scale"] is { } s) Go(() => t.localScale = (Vector3)Convert(s, typeof(Vector3), path, "transform.scale")!);
        });

        // Only the shape is checked now; the values wait in the queue. Unlike "transform" there is
        // no fixed key list: any member FindMember finds on RectTransform can be set.
        if (o["rectTransform"] is { } rt) Go(() =>
        {
            if (rt is not JObject rto) throw Fail(path, "rectTransform", $"expected an object, got {Describe(rt)}");
            var target = go.transform;
            pending.Add(() => FillEach(target, typeof(RectTransform), rto, path, "RectTransform", null));
        });

        if (o["sprite"] is { } sp) Go(() => AddShorthand(go, typeof(SpriteRenderer), sp, path, "sprite", SpriteAliases));
        if (o["spriteMask"] is { } sm) Go(() => AddShorthand(go, typeof(SpriteMask), sm, path, "spriteMask", MaskAliases));
        if (o["collider"] is { } col) Go(() => AddCollider(go, col, path));

        // Entries are created in array order, after the sprite, mask and collider shorthands. A
        // failed entry is left out, and a later reference to that component then adds a fault of
        // its own.
        if (o["components"] is { } comps) Go(() =>
        {
            if (comps is not JArray arr) throw Fail(path, "components", $"expected an array, got {Describe(comps)}");
            for (int i = 0; i < arr.Count; i++)
            {
                int at = i;
                Go(() => AddComponentEntry(go, arr[at], path, $"components[{at}]"));
            }
        });

        if (o["children"] is { } kids) Go(() =>
        {
            if (kids is not JArray arr) throw Fail(path, "children", $"expected an array, got {Describe(kids)}");
            for (int i = 0; i < arr.Count; i++)
            {
                int at = i;
                Go(() =>
                {
                    if (arr[at] is not JObject child) throw Fail(path, $"children[{at}]", $"expected an object, got {Describe(arr[at])}");
                    BuildObject(child, go.transform, path);
                });
            }
        });

        // Runs when the components and children are in place but before any queued field is
        // filled. Only false has an effect; true leaves the object as it was created.
        if (o["active"] is { } act) Go(() =>
        {
            bool active = (bool)Convert(act, typeof(bool), path, "active")!;
            if (!active) go.SetActive(false);
        });
        return go;
    }

    /// <summary>
    /// Creates the component at once, so that references can find it, and queues its fields. Until
    /// the type is known, faults are named by position ("components[2]"), afterwards by type name.
    /// A missing or null "fields" queues nothing and the component keeps its defaults.
    /// </summary>
    private void AddComponentEntry(GameObject go, JToken entry, string path, string label)
    {
        if (entry is not JObject e) throw Fail(path, label, $"expected {{\"type\": ..., \"fields\": {{...}}}}, got {Describe(entry)}");
        Go(() => CheckKeys(e, ComponentEntryKeys, path, label));
        if (e["type"] is not JValue { Type: JTokenType.String } typeTok) throw Fail(path, label + ".type", "expected a component type name");
        string typeName = (string)typeTok!;
        if (!ComponentRegistry.TryFindComponent(typeName, out var type, out var error)) throw Fail(path, typeName, error!);
        var c = AddComponent(go, type!, path, typeName);
        var fields = e["fields"];
        if (fields == null || fields.Type == JTokenType.Null) return;
        if (fields is not JObject fo) throw Fail(path, typeName, $"\"fields\" should be an object, got {Describe(fields)}");
        // Field faults carry the short type name even if the entry used a full one: "Game.Spinner"
        // reports as "Spinner.speed".
        pending.Add(() => FillEach(c, type!, fo, path, type!.Name, null));
    }

    private Component AddComponent(GameObject go, Type type, string path, string label)
    {
        // An object gets its transform when it is created, so Transform and classes derived from
        // it are refused before AddComponent is tried.
        if (typeof(Transform).IsAssignableFrom(type)) throw Fail(path, label, "every object already has its transform");
        // GetConstructor with just a type list sees public constructors only, so this is stricter
        // than BuildAsset, which takes private ones too.
        if (type.GetConstructor(Type.EmptyTypes) == null) throw Fail(path, label, $"{type.Name} has no public parameterless constructor");
        Component? c;
        try { c = go.AddComponent(type); }
        catch (Exception e) { throw Fail(path, label, $"cannot create {type.Name}: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}"); }
        // A null result is treated as a failure as well, so callers can rely on getting a
        // component.
        return c ?? throw Fail(path, label, $"{type.Name} cannot be added");
    }

    private void AddShorthand(GameObject go, Type type, JToken tok, string path, string label, Dictionary<string, string> aliases)
    {
        if (tok is not JObject o) throw Fail(path, label, $"expected an object, got {Describe(tok)}");
        // A copy, so that folding the pivot below doesn't alter the parsed document.
        var fields = (JObject)o.DeepClone();
        // "art" and "pivot" together make one sprite reference
        var pivot = fields["pivot"];
        if (pivot != null)
        {
            if (fields["art"] is not { } art) throw Fail(path, label + ".pivot", "a pivot needs \"art\" beside it");
            fields.Remove("pivot");
            // Folds two keys into the form ReadSprite takes: {"art": "a.svg", "pivot": [0, 0]}
            // becomes {"art": {"art": "a.svg", "pivot": [0, 0]}}. Left as a key of its own,
            // "pivot" would be looked up as a member of the component.
            fields["art"] = new JObject { ["art"] = art.DeepClone(), ["pivot"] = pivot.DeepClone() };
        }
        var c = AddComponent(go, type, path, label);
        pending.Add(() => FillEach(c, type, fields, path, label, aliases));
    }

    private void AddCollider(GameObject go, JToken tok, string path)
    {
        if (tok is not JObject o) throw Fail(path, "collider", $"expected an object, got {Describe(tok)}");
        if (o["type"] is not JValue { Type: JTokenType.String } typeTok) throw Fail(path, "collider.type", "expected \"box\", \"circle\", \"polygon\" or a collider type name");
        string kind = (string)typeTok!;
        // "box" becomes "BoxCollider2D"; a word outside the map goes to the registry unchanged, so
        // a full type name works too.
        string typeName = ColliderTypes.TryGetValue(kind, out var mapped) ? mapped : kind;
        if (!ComponentRegistry.TryFindComponent(typeName, out var type, out var error)) throw Fail(path, "collider.type", error!);
        var fields = (JObject)o.DeepClone();
        // "type" has done its work and must go from the copy, or FillMember would look for a
        // member of that name.
        fields.Remove("type");
        var c = AddComponent(go, type!, path, "collider");
        pending.Add(() => FillEach(c, type!, fields, path, "collider", null));
    }

    // ---- members ----

    /// <summary>A component's or asset's fields, each on its own: a bad one is a fault, the others still load.</summary>
    private void FillEach(object target, Type type, JObject fields, string path, string label, Dictionary<string, string>? aliases)
    {
        foreach (var prop in fields.Properties())
            Go(() => FillMember(target, type, prop, path, label, aliases));
    }

    /// <summary>Fields of a value inside a field: the first bad one fails the value (an element of a list is then skipped whole).</summary>
    private void FillMembers(object target, Type type, JObject fields, string path, string label, Dictionary<string, string>? aliases)
    {
        foreach (var prop in fields.Properties()) FillMember(target, type, prop, path, label, aliases);
    }

    /// <summary>
    /// Sets one member in three steps: find it, convert the value to its type, call its setter.
    /// Faults are labelled with the key as written in the file, while the lookup uses the name
    /// behind the alias: "order" in a sprite block sets sortingOrder, and a bad value is reported
    /// at "sprite.order".
    /// </summary>
    private void FillMember(object target, Type type, JProperty prop, string path, string label, Dictionary<string, string>? aliases)
    {
        string memberName = aliases != null && aliases.TryGetValue(prop.Name, out var alias) ? alias : prop.Name;
        string field = label + "." + prop.Name;
        var (memberType, set, skipBroken) = FindMember(type, memberName) ?? throw Fail(path, field, $"{type.Name} has no field \"{memberName}\"");
        object? value = skipBroken ? ConvertSkippingBroken(prop.Value, memberType, path, field) : Convert(prop.Value, memberType, path, field);
        // Convert accepts any string here, so a misspelt layer name has to be caught by asking
        // SortingLayer. The test applies to Renderer targets only, and null passes it.
        if (memberName == "sortingLayerName" && target is Renderer && value is string layerName && !SortingLayer.Exists(layerName))
            throw Fail(path, field, $"unknown sorting layer \"{layerName}\" (layers: {string.Join(", ", SortingLayer.Names)})");
        // A property setter runs code that may throw. Reflection wraps that exception, so the
        // inner message is reported, and the fault stays with this one field instead of ending the
        // build.
        try { set(target, value); }
        catch (Exception e)
        {
            throw Fail(path, field, "could not set: " + ((e as TargetInvocationException)?.InnerException?.Message ?? e.Message));
        }
    }

    /// <summary>
    /// Results of FindMember, shared by all binders and guarded by locking the dictionary itself. A
    /// miss is stored as null, so an unknown name is searched for once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), (Type, Action<object, object?>, bool)?> memberCache = new();

    /// <summary>An editor-set field (same rule Instantiate copies by), else a public settable property.</summary>
    private static (Type Type, Action<object, object?> Set, bool SkipBroken)? FindMember(Type type, string name)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue((type, name), out var cached)) return cached;
            (Type, Action<object, object?>, bool)? found = null;
            // Fields are tried before properties, so a field wins over a property of the same
            // name.
            var fields = Cloner.SerializedFields(type);
            for (int i = fields.Length - 1; i >= 0; i--) // most derived first, in case a name is reused
            {
                var f = fields[i];
                if (f.Name == name) { found = (f.FieldType, f.SetValue, f.IsDefined(typeof(SkipBrokenElementsAttribute), true)); break; }
            }
            if (found == null)
            {
                // Goes from the class up to its bases one level at a time. Asking for the whole
                // hierarchy at once can throw an ambiguity error when a derived class hides a
                // property with one of another type. A level whose property is an indexer or has
                // no public setter is passed over and its base is tried.
                for (var t = type; t != null && found == null; t = t.BaseType)
                {
                    var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
                    if (p != null && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true })
                        found = (p.PropertyType, p.SetValue, p.IsDefined(typeof(SkipBrokenElementsAttribute), true));
                }
            }
            memberCache[(type, name)] = found;
            return found;
        }
    }

    // ---- values ----

    private object? Convert(JToken tok, Type t, string path, string field)
    {
        // Dispatches on the member's type, and the first matching test wins. Nullable types are
        // unwrapped after the null check, so an int? field takes null or anything an int takes.
        // Lists, arrays and records come back here for their parts, with the field label growing
        // on the way, as in "items[2].size".
        var under = Nullable.GetUnderlyingType(t);
        if (tok.Type == JTokenType.Null)
        {
            // Null is a value for reference types and nullables: it clears the member. Other value
            // types refuse it.
            if (!t.IsValueType || under != null) return null;
            throw Fail(path, field, $"expected {Expected(t)}, got null");
        }
        if (under != null) t = under;

        if (t == typeof(bool))
        {
            if (tok.Type == JTokenType.Boolean) return (bool)tok;
            throw Fail(path, field, $"expected true or false, got {Describe(tok)}");
        }
        if (t == typeof(string))
        {
            if (tok.Type == JTokenType.String) return (string?)tok;
            throw Fail(path, field, $"expected a string, got {Describe(tok)}");
        }
        if (IsNumber(t)) return ReadNumber(tok, t, path, field);
        if (t.IsEnum) return ReadEnum(tok, t, path, field);
        if (t == typeof(Vector2) || t == typeof(Vector3)) return ReadVector(tok, t, path, field);
        if (t == typeof(Color)) return ReadColor(tok, path, field);
        if (t == typeof(Quaternion)) return ReadRotation(tok, path, field);
        if (t == typeof(Rect))
        {
            // Minimum and maximum are both 4, so the object form needs all four keys as well.
            var f = ReadFloats(tok, path, field, 4, 4, "[x, y, width, height]", new[] { "x", "y", "width", "height" });
            return new Rect(f[0], f[1], f[2], f[3]);
        }
        if (typeof(CallbackListBase).IsAssignableFrom(t)) return ReadCallbacks(tok, t, path, field);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            var items = ReadList(tok, et, path, field);
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var items = ReadList(tok, et, path, field);
            // The number passed is the list's capacity. The new list is empty, so its elements are
            // added rather than assigned by index.
            var list = (IList)Activator.CreateInstance(t, items.Count)!;
            for (int i = 0; i < items.Count; i++) list.Add(items[i]);
            return list;
        }
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadObjectRef(tok, t, path, field);
        if (t == typeof(Sprite)) return ReadSprite(tok, path, field);
        // a texture field takes SVG art like a sprite does, unless the game registered its own loader
        if (t == typeof(Texture2D) && !assets.HasLoader(t)) return ((Sprite)ReadSprite(tok, path, field)).texture;
        if (typeof(DataAsset).IsAssignableFrom(t)) return ReadDataAsset(tok, t, path, field);
        // Reached only when no test above matched, so a loader registered for Sprite or a
        // DataAsset type is not asked for fields; for Texture2D the test above steps aside if
        // there is one. The loader's result is cached per type and path, but a failure is still
        // raised for each field that names the file.
        if (assets.HasLoader(t))
        {
            string rel = ReadPath(tok, path, field, "a file path");
            var value = assets.LoadWithLoader(t, rel, out var error);
            return value ?? throw Fail(path, field, $"\"{rel}\": {error}");
        }
        // Plain records: a [Serializable] class or struct filled from a nested object. Primitives
        // carry the attribute too and are kept out, so a char field ends in the failure below.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive)
        {
            if (tok is not JObject o) throw Fail(path, field, $"expected an object with the fields of {t.Name}, got {Describe(tok)}");
            // Held as object so that a struct stays in one box. The reflective setters change that
            // box, and the same box is returned; a typed copy would miss the changes.
            object record;
            try { record = Activator.CreateInstance(t, nonPublic: true)!; }
            catch (MissingMethodException) { record = RuntimeHelpers.GetUninitializedObject(t); }
            FillMembers(record, t, o, path, field, null);
            return record;
        }
        throw Fail(path, field, $"fields of type {t.Name} can't be set from content");
    }

    /// <summary>
    /// An array or list whose broken elements are dropped: each one's error is recorded (and so
    /// logged) with "skipped" added, and the collection keeps the elements that loaded.
    /// </summary>
    private object? ConvertSkippingBroken(JToken tok, Type t, string path, string field)
    {
        // Finds the element type for the two supported shapes, T[] and List<T>; anything else
        // leaves it null and the attribute is reported as misplaced.
        Type? et = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (et == null) throw Fail(path, field, $"[SkipBrokenElements] fits arrays and lists only, not {t.Name}");
        if (tok.Type == JTokenType.Null) return null;
        if (tok is not JArray arr) throw Fail(path, field, $"expected an array, got {Describe(tok)}");
        var items = new List<object?>(arr.Count);
        for (int i = 0; i < arr.Count; i++)
        {
            // The error goes to Assets directly and not to faults, so the file still loads. Later
            // elements move up: with [a, bad, c] the result holds a and c, and c sits at index 1.
            // A value that isn't an array at all is still an ordinary fault.
            try { items.Add(Convert(arr[i], et, path, $"{field}[{i}]")); }
            catch (ContentException e) { foreach (var error in e.Errors) assets.Record(error with { Message = error.Message + " (element skipped)" }); }
        }
        if (t.IsArray)
        {
            var result = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) result.SetValue(items[i], i);
            return result;
        }
        var list = (IList)Activator.CreateInstance(t, items.Count)!;
        for (int i = 0; i < items.Count; i++) list.Add(items[i]);
        return list;
    }

    private List<object?> ReadList(JToken tok, Type et, string path, string field)
    {
        if (tok is not JArray arr) throw Fail(path, field, $"expected an array, got {Describe(tok)}");
        var items = new List<object?>(arr.Count);
        // Nothing is caught here, so one bad element fails the whole collection, in contrast to
        // ConvertSkippingBroken.
        for (int i = 0; i < arr.Count; i++) items.Add(Convert(arr[i], et, path, $"{field}[{i}]"));
        return items;
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(decimal);

    /// <summary>
    /// Reads any supported numeric type by way of a double, then checks finiteness, wholeness and
    /// range in that order. Numbers written as strings are refused.
    /// </summary>
    private object ReadNumber(JToken tok, Type t, string path, string field)
    {
        bool whole = t != typeof(float) && t != typeof(double) && t != typeof(decimal);
        if (tok.Type != JTokenType.Integer && tok.Type != JTokenType.Float)
            throw Fail(path, field, $"expected {(whole ? "a whole number" : "a number")}, got {Describe(tok)}");
        double d = System.Convert.ToDouble(((JValue)tok).Value, CultureInfo.InvariantCulture);
        // The JSON reader accepts NaN and Infinity as numbers, so they have to be turned away
        // here.
        if (!double.IsFinite(d)) throw Fail(path, field, $"expected a finite number, got {Describe(tok)}");
        if (t == typeof(double)) return d;
        if (t == typeof(float))
        {
            // Without this test, 1e39 would become infinity in the cast, as a float ends near
            // 3.4e38.
            if (Math.Abs(d) > float.MaxValue) throw Fail(path, field, $"{Describe(tok)} is out of range for a float");
            return (float)d;
        }
        if (t == typeof(decimal)) return (decimal)d;
        // 3.0 is accepted for an int and 3.5 is not, so the conversion at the end never has a
        // fraction to round.
        if (tok.Type == JTokenType.Float && Math.Floor(d) != d) throw Fail(path, field, $"expected a whole number, got {Describe(tok)}");
        var (min, max) = WholeRange(t);
        // Tested before converting, so 300 for a byte gives a message with the limits, 0 to 255,
        // instead of an overflow exception.
        if (d < min || d > max) throw Fail(path, field, $"{Describe(tok)} is out of range for {t.Name} ({min} to {max})");
        // The parsed long is returned itself because a double is exact only up to 2^53:
        // 9007199254740993 would come back as 9007199254740992.
        if (t == typeof(long) && tok.Type == JTokenType.Integer && ((JValue)tok).Value is long l) return l;
        if (t == typeof(ulong) && tok.Type == JTokenType.Integer && ((JValue)tok).Value is System.Numerics.BigInteger big) return (ulong)big;
        return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
    }

    private static (double Min, double Max) WholeRange(Type t)
    {
        if (t == typeof(int)) return (int.MinValue, int.MaxValue);
        if (t == typeof(long)) return (long.MinValue, long.MaxValue);
        if (t == typeof(short)) return (short.MinValue, short.MaxValue);
        if (t == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (t == typeof(sbyte)) return (sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        if (t == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        // What remains is ulong: ReadNumber has dealt with float, double and decimal before asking
        // for a range.
        return (ulong.MinValue, ulong.MaxValue);
    }

    private object ReadEnum(JToken tok, Type t, string path, string field)
    {
        if (tok.Type == JTokenType.String)
        {
            // Enum.TryParse also takes numeric text such as "7", whether or not a member has that
            // value, so strings that start with a digit or a minus sign are turned away first.
            string s = (string)tok!;
            // exact names first; a comma list works for flag sets
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, ignoreCase: false, out var v)) return v!;
        }
        else if (tok.Type == JTokenType.Integer)
        {
            long n = (long)tok;
            var v = Enum.ToObject(t, n);
            // A number must match a member unless the enum is a flag set. With flags 1 and 2, the
            // value 3 is a valid mix that IsDefined reports as undefined.
            if (Enum.IsDefined(t, v) || t.IsDefined(typeof(FlagsAttribute), false)) return v;
        }
        throw Fail(path, field, $"expected one of {string.Join(", ", Enum.GetNames(t))}, got {Describe(tok)}");
    }

    private object ReadVector(JToken tok, Type t, string path, string field)
    {
        if (t == typeof(Vector2))
        {
            var f = ReadFloats(tok, path, field, 2, 2, "[x, y]", new[] { "x", "y" });
            return new Vector2(f[0], f[1]);
        }
        var g = ReadFloats(tok, path, field, 2, 3, "[x, y] or [x, y, z]", new[] { "x", "y", "z" });
        // Two numbers are enough for a Vector3; z is then 0.
        return new Vector3(g[0], g[1], g.Length > 2 ? g[2] : 0f);
    }

    private object ReadColor(JToken tok, string path, string field)
    {
        const string Expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (tok.Type == JTokenType.String)
        {
            string s = (string)tok!;
            // The leading # is required, so bare hex digits are refused.
            if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) return c;
            throw Fail(path, field, $"expected {Expected}, got {Describe(tok)}");
        }
        if (tok is not JArray) throw Fail(path, field, $"expected {Expected}, got {Describe(tok)}");
        // No key names are passed, so the {"r": ...} form is refused. Three numbers give an opaque
        // colour, with alpha set to 1.
        var f = ReadFloats(tok, path, field, 3, 4, Expected, null);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    private object ReadRotation(JToken tok, string path, string field)
    {
        // A single number turns about z, the usual 2D rotation: 90 gives Euler(0, 0, 90).
        if (tok.Type == JTokenType.Integer || tok.Type == JTokenType.Float)
            return Quaternion.Euler(0f, 0f, (float)ReadNumber(tok, typeof(float), path, field));
        var f = ReadFloats(tok, path, field, 3, 3, "an angle in degrees or [x, y, z] degrees", new[] { "x", "y", "z" });
        return Quaternion.Euler(f[0], f[1], f[2]);
    }

    /// <summary>Numbers from an array of <paramref name="min"/>..<paramref name="max"/> items, or from an object with the given keys.</summary>
    private float[] ReadFloats(JToken tok, string path, string field, int min, int max, string expected, string[]? keys)
    {
        if (tok is JArray arr)
        {
            if (arr.Count < min || arr.Count > max) throw Fail(path, field, $"expected {expected}, got an array of {arr.Count}");
            var r = new float[arr.Count];
            for (int i = 0; i < arr.Count; i++)
            {
                // ReadNumber would reject this too, but here the message can show the whole
                // expected shape and the index of the bad item.
                if (arr[i].Type != JTokenType.Integer && arr[i].Type != JTokenType.Float)
                    throw Fail(path, field, $"expected {expected}, got {Describe(arr[i])} at [{i}]");
                r[i] = (float)ReadNumber(arr[i], typeof(float), path, field);
            }
            return r;
        }
        if (tok is JObject o && keys != null)
        {
            CheckKeys(o, keys, path, field);
            // The length reaches to the last key present and is at least min. For a Vector3 (min
            // 2), {"x": 1, "y": 2} gives 2 numbers, and adding "z" gives 3. {"x": 1, "z": 3} also
            // gives length 3, but then fails at "y", whose index is below min.
            var r = new float[Math.Max(min, o.Count == 0 ? min : IndexOfLast(o, keys) + 1)];
            for (int i = 0; i < keys.Length && i < r.Length; i++)
            {
                if (o[keys[i]] is { } v) r[i] = (float)ReadNumber(v, typeof(float), path, $"{field}.{keys[i]}");
                else if (i < min) throw Fail(path, field, $"expected {expected}, \"{keys[i]}\" is missing");
            }
            return r;
        }
        throw Fail(path, field, $"expected {expected}, got {Describe(tok)}");
    }

    private static int IndexOfLast(JObject o, string[] keys)
    {
        int last = -1;
        // Goes by the order of the keys array, not by the order in the file, so {"y": 2, "x": 1}
        // gives 1.
        for (int i = 0; i < keys.Length; i++) if (o[keys[i]] != null) last = i;
        return last;
    }

    // ---- references ----

    private object? ReadObjectRef(JToken tok, Type t, string path, string field)
    {
        // Two forms: "ref" points into this file and "template" at another one; either may add
        // "component" to choose which component is meant. Without it, Pick goes by the field's
        // type.
        if (tok is JObject o)
        {
            string? component = null;
            if (o["component"] is { } ct)
            {
                if (ct.Type != JTokenType.String) throw Fail(path, field, $"\"component\" should be a type name, got {Describe(ct)}");
                component = (string)ct!;
            }
            if (o["ref"] is { } r)
            {
                CheckKeys(o, RefKeys, path, field);
                if (r.Type != JTokenType.String) throw Fail(path, field, $"\"ref\" should be an object path, got {Describe(r)}");
                var go = Resolve((string)r!, path, field);
                return Pick(go, t, component, (string)r!, path, field);
            }
            if (o["template"] is { } tp)
            {
                CheckKeys(o, TemplateRefKeys, path, field);
                string rel = ReadPath(tp, path, field, "a template path");
                // The field gets the cached template itself or a component on it, not a copy, so
                // files naming the same template share one object.
                var templ = LoadNestedTemplate(rel, path, field);
                return Pick(templ, t, component, rel, path, field);
            }
        }
        throw Fail(path, field, $"expected {{\"ref\": \"path/in/file\"}} or {{\"template\": \"file.json\"}}, got {Describe(tok)}");
    }

    private GameObject LoadNestedTemplate(string rel, string path, string field)
    {
        rel = Assets.NormalizePath(rel);
        if (!assets.Exists(rel)) throw Fail(path, field, $"template \"{rel}\" not found");
        // Has to come before LoadTemplate, which has no loop check of its own and would recurse
        // without end. If a.json uses b.json and b.json uses a.json, the fill of b finds a still
        // loading and fails; a then fails because b did.
        if (assets.IsLoadingTemplate(rel)) throw Fail(path, field, $"template \"{rel}\" refers back to itself");
        // The other file has already recorded its own errors; the cause lets this error point to
        // it.
        return assets.LoadTemplate(rel) ?? throw Fail(path, field, $"template \"{rel}\" failed to load", cause: rel);
    }

    /// <summary>
    /// Walks down from the root by child name, so paths are relative to the root and don't include
    /// its name. Empty segments and "." are skipped, which makes "." the root itself and "/Lid" the
    /// same as "Lid". ".." has no special meaning.
    /// </summary>
    private GameObject Resolve(string refPath, string path, string field)
    {
        if (root == null) throw Fail(path, field, "object references only work inside templates");
        var cur = root.transform;
        foreach (var seg in refPath.Split('/'))
        {
            if (seg.Length == 0 || seg == ".") continue;
            Transform? next = null;
            for (int i = 0; i < cur.childCount; i++)
            {
                var ch = cur.GetChild(i);
                // Among siblings with the same name the first one wins; later ones can't be
                // reached by path.
                if (ch.gameObject.name == seg) { next = ch; break; }
            }
            cur = next ?? throw Fail(path, field, $"no object at \"{refPath}\" (\"{cur.gameObject.name}\" has no child \"{seg}\")");
        }
        return cur.gameObject;
    }

    private EngineObject Pick(GameObject go, Type t, string? component, string where, string path, string field)
    {
        // A named component must fit the field's type and be on the object. That rules out
        // "component" for a GameObject field, since a component is not a GameObject.
        if (component != null)
        {
            if (!ComponentRegistry.TryFindComponent(component, out var ct, out var error)) throw Fail(path, field, error!);
            if (!t.IsAssignableFrom(ct)) throw Fail(path, field, $"a {ct!.Name} doesn't fit a field of type {t.Name}");
            return go.GetComponent(ct!) ?? throw Fail(path, field, $"\"{where}\" has no {ct!.Name}");
        }
        // True for GameObject and for its base types, so a field typed EngineObject receives the
        // object and not one of its components.
        if (t.IsAssignableFrom(typeof(GameObject))) return go;
        if (typeof(Component).IsAssignableFrom(t))
            return go.GetComponent(t) ?? throw Fail(path, field, $"\"{where}\" has no {t.Name}");
        throw Fail(path, field, $"fields of type {t.Name} can't hold a scene object");
    }

    private object ReadSprite(JToken tok, string path, string field)
    {
        string rel;
        Vector2? pivot = null;
        // An object without "art" falls through to ReadPath and is reported as an object where a
        // path was expected. With no pivot given, null is passed on and TryLoadSprite uses the
        // centre.
        if (tok is JObject o && o["art"] != null)
        {
            CheckKeys(o, new[] { "art", "pivot" }, path, field);
            rel = ReadPath(o["art"]!, path, field, "an art path");
            if (o["pivot"] is { } p) pivot = (Vector2)ReadVector(p, typeof(Vector2), path, field + ".pivot");
        }
        else rel = ReadPath(tok, path, field, "an art path (\"art/x.svg\")");
        // This variant records nothing itself, so the problem is reported once, under the field
        // that names the art.
        return assets.TryLoadSprite(rel, pivot, out var error) ?? throw Fail(path, field, $"art \"{rel}\": {error}");
    }

    private object ReadDataAsset(JToken tok, Type t, string path, string field)
    {
        // LoadDataAsset uses the path as its cache key without normalising it. Passing "./a.json"
        // and "a.json" unchanged would load the same file twice.
        string rel = Assets.NormalizePath(ReadPath(tok, path, field, "a data asset path"));
        if (!assets.Exists(rel)) throw Fail(path, field, $"asset \"{rel}\" not found");
        // A loop between data files is caught inside LoadDataAsset, which records it and returns
        // null, so it shows up here as a failed load.
        var a = assets.LoadDataAsset(rel) ?? throw Fail(path, field, $"asset \"{rel}\" failed to load", cause: rel);
        if (!t.IsInstanceOfType(a)) throw Fail(path, field, $"asset \"{rel}\" is a {a.GetType().Name}, not a {t.Name}");
        return a;
    }

    private string ReadPath(JToken tok, string path, string field, string expected)
    {
        if (tok.Type == JTokenType.String && ((string)tok!).Length > 0) return (string)tok!;
        throw Fail(path, field, $"expected {expected}, got {Describe(tok)}");
    }

    // ---- callbacks ----

    private object ReadCallbacks(JToken tok, Type t, string path, string field)
    {
        // Targets are found with Resolve, so callbacks work in templates only. The first bad entry
        // fails the whole list.
        if (tok is not JArray arr) throw Fail(path, field, $"expected an array of {{\"target\": ..., \"method\": ...}}, got {Describe(tok)}");
        var list = (CallbackListBase)Activator.CreateInstance(t)!;
        for (int i = 0; i < arr.Count; i++)
        {
            string f = $"{field}[{i}]";
            if (arr[i] is not JObject e) throw Fail(path, f, $"expected {{\"target\": ..., \"method\": ...}}, got {Describe(arr[i])}");
            CheckKeys(e, CallbackKeys, path, f);
            if (e["target"] is not { Type: JTokenType.String } targetTok) throw Fail(path, f + ".target", "expected an object path");
            if (e["method"] is not { Type: JTokenType.String } methodTok || ((string)methodTok!).Length == 0) throw Fail(path, f + ".method", "expected a method name");
            string method = (string)methodTok!;
            var go = Resolve((string)targetTok!, path, f + ".target");
            // The object itself is the target unless "component" names one of its components.
            EngineObject target = go;
            if (e["component"] is { } ct)
            {
                if (ct.Type != JTokenType.String) throw Fail(path, f + ".component", $"expected a type name, got {Describe(ct)}");
                target = Pick(go, typeof(Component), (string)ct!, (string)targetTok!, path, f + ".component");
            }
            object? arg = null;
            // Converted before the call is checked, since that check needs a typed argument and
            // the type comes from the method's parameter. A missing or null "arg" means no fixed
            // argument.
            if (e["arg"] is { } argTok && argTok.Type != JTokenType.Null) arg = ReadCallbackArgument(target, method, argTok, path, f);
            var call = new PersistentCall { Target = target, MethodName = method, Argument = arg };
            // This call object only serves to test that target, method and argument fit the list;
            // the listener itself is added below from the same three values.
            if (!list.Resolve(call, out var error)) throw Fail(path, f, error!.Replace("callback: ", ""));
            list.AddPersistentListener(target, method, arg);
        }
        return list;
    }

    /// <summary>The fixed argument, converted to the parameter type of the named one-parameter method.</summary>
    private object? ReadCallbackArgument(EngineObject target, string method, JToken argTok, string path, string field)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        ContentException? first = null;
        // Tries each overload of that name with one parameter and takes the first whose type
        // accepts the value. With Set(int) and Set(string), the text "abc" fails for int and
        // succeeds for string. Generic methods are skipped, as their parameter type is open.
        foreach (var m in target.GetType().GetMethods(Flags))
        {
            if (m.Name != method || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (ps.Length != 1) continue;
            try { return Convert(argTok, ps[0].ParameterType, path, field + ".arg"); }
            catch (ContentException e) { first ??= e; }
        }
        // When no overload accepts the value, the first conversion error says more than "no such
        // method" would.
        if (first != null) throw first;
        throw Fail(path, field, $"{target.GetType().Name} on \"{target.name}\" has no method \"{method}\" taking an argument");
    }

    // ---- helpers ----

    private void CheckKeys(JObject o, string[] allowed, string path, string field)
    {
        // Throws at the first unknown key, so an object with two stray keys reports one per load.
        // Names must match exactly, case included.
        foreach (var p in o.Properties())
        {
            if (Array.IndexOf(allowed, p.Name) >= 0) continue;
            string where = field.Length == 0 ? p.Name : field + "." + p.Name;
            throw Fail(path, where, $"unknown key \"{p.Name}\" (expected {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// Builds the exception and leaves throwing to the caller. "throw Fail(...)" lets the compiler
    /// see that the path ends there, and it also fits after ??.
    /// </summary>
    private ContentException Fail(string path, string field, string message, string? cause = null) =>
        new(new ContentError(file, path, field, message) { Cause = cause == null ? null : assets.DisplayPath(cause) });

    private static string Describe(JToken tok)
    {
        switch (tok.Type)
        {
            case JTokenType.Array: return "an array";
            case JTokenType.Object: return "an object";
            case JTokenType.Null: return "null";
            default:
                // Compact JSON, so strings keep their quotes and "5" can be told from 5 in a
                // message. Text over 40 characters is cut.
                string s = tok.ToString(Formatting.None);
                return s.Length > 40 ? s[..40] + "..." : s;
        }
    }

    /// <summary>
    /// Wording for a refused null only. Convert calls it just for value types that aren't nullable;
    /// other mismatches are worded by the readers themselves.
    /// </summary>
    private static string Expected(Type t)
    {
        if (t == typeof(bool)) return "true or false";
        if (IsNumber(t)) return "a number";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t));
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Color)) return "a colour";
        return "a " + t.Name;
    }
}
