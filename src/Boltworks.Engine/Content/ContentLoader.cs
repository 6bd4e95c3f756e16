/*
 * Turns resource paths into checked templates, scenes and data assets, or into one message saying
 * why a file is bad. TryLoad and LoadTemplate normalise the path and go through LoadCore, which
 * answers from the cache or has a FileReader, made for that one file, parse it. A reader that
 * meets a nested template or an asset reference calls back into LoadCore, so loading recurses
 * through the same loader and shares its cache and its list of files in progress. Problems travel
 * up as ContentError, gaining the referring file and place at each level, until TryLoad turns them
 * into text.
 */
using System.Numerics;

namespace Boltworks.Engine.Content;

/// <summary>
/// Reads content files (templates, scenes, data assets) from a source, checks every value
/// against the types it is meant for, and caches the result per resource path. A file is read
/// whole into a checked model before anything is made from it, so a bad file yields one message
/// naming the file, the JSON path and the line, and nothing half-made. Knows no world: tools can
/// check files with it.
/// </summary>
public sealed class ContentLoader
{
    /// <summary>
    /// Keyed by normalised path. Only a file that was read whole goes in, so a missing or bad one
    /// is read again at the next request. Later requests get the same instance, so a change made to
    /// a cached asset is seen by everyone who holds it.
    /// </summary>
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths being read right now, outermost first. It is a list rather than a set because the
    /// order spells out the cycle in the error message.
    /// </summary>
    private readonly List<string> _loading = new();
    /// <summary>
    /// Normalised paths of optional assets already reported through SkippedAsset, so that each is
    /// reported once until ClearCache.
    /// </summary>
    private readonly HashSet<string> _skipped = new(StringComparer.Ordinal);

    public ContentLoader(IContentSource source) => Source = source;

    public IContentSource Source { get; }

    /// <summary>
    /// Where a reference to an <see cref="OptionalAssetAttribute"/> asset that cannot be loaded
    /// is reported (the whole message: the referring file and place, and what is wrong with the
    /// asset); the field is then left empty. Null: such a reference fails its file.
    /// </summary>
    public Action<string>? SkippedAsset { get; set; }

    /// <summary>
    /// Later loads read their files afresh, but objects already handed out are untouched. The
    /// skipped set goes too, so an optional asset that is still bad after a reload is reported
    /// again.
    /// </summary>
    public void ClearCache()
    {
        _cache.Clear();
        _skipped.Clear();
    }

    /// <summary>
    /// Loads a template (<see cref="Template"/>) or an asset of type <paramref name="expected"/>.
    /// False with a null <paramref name="error"/> when there is no such file; false with the
    /// message when the file is bad.
    /// </summary>
    public bool TryLoad(string resourcePath, Type expected, out object? result, out string? error)
    {
        result = null;
        error = null;
        var path = ResourcePaths.Normalize(resourcePath);
        try
        {
            // The error gets the path as the caller wrote it, since a path refused here never
            // reaches the source to be described.
            if (ResourcePaths.Problem(path) is { } problem) throw new ContentError("", 0, problem) { File = resourcePath };
            result = LoadCore(path, expected);
            // LoadCore gives null only for a missing file, which leaves error null as well; that
            // is how a caller tells "not there" from "bad".
            return result is not null;
        }
        catch (ContentError e)
        {
            // Only ContentError becomes a message. Any other exception goes on to the caller.
            error = e.Describe();
            return false;
        }
    }

    /// <summary>
    /// The cast holds because LoadCore has already checked the object against typeof(Template). A
    /// scene is a Template too, so it passes here; a caller who minds must look at IsScene.
    /// </summary>
    public Template? LoadTemplate(string resourcePath, out string? error) =>
        TryLoad(resourcePath, typeof(Template), out var result, out error) ? (Template)result! : null;

    /// <summary>Null when the file is missing; throws a <see cref="ContentError"/> (with its file) when it is bad.</summary>
    internal object? LoadCore(string path, Type expected)
    {
        // The kind is checked on a cache hit as well, because the file may first have been loaded
        // for a different expected type.
        if (_cache.TryGetValue(path, out var cached)) return CheckKind(cached, path, expected);
        // A file still being read is not in the cache yet, so meeting it again means that it leads
        // back to itself; without this check the recursion would not end.
        if (_loading.Contains(path))
        {
            // Files that merely lead to the cycle are dropped: with s, a and b in progress and a
            // asked for again, the message says "a -> b -> a".
            var cycle = string.Join(" -> ", _loading.SkipWhile(p => p != path).Append(path));
            throw new ContentError("", 0, $"the file includes itself: {cycle}") { File = Source.Describe(path) };
        }
        _loading.Add(path);
        try
        {
            byte[]? text;
            try
            {
                text = Source.ReadBytes(path);
            }
            catch (ContentError e) when (e.File is null)
            {
                e.File = Source.Describe(path);
                throw;
            }
            if (text is null) return null;
            var made = new FileReader(this, path).Read(text);
            // Stored before the kind check, so a good file asked for as the wrong type is still
            // cached, and a later request for the right type needs no second read.
            _cache[path] = made;
            return CheckKind(made, path, expected);
        }
        catch (ContentError e) when (e.File is null)
        {
            // The reader's errors carry only a JSON path and a line, and the file is filled in
            // here. The filter leaves alone an error that already names its file.
            e.File = Source.Describe(path);
            throw;
        }
        finally
        {
            // Runs on failure too; a path left behind would make the next attempt at this file
            // look like a cycle.
            _loading.Remove(path);
        }
    }

    private object CheckKind(object made, string path, Type expected)
    {
        // An instance of a derived type is accepted, so a reference to a base asset type can be
        // met by any asset derived from it.
        if (expected.IsInstanceOfType(made)) return made;
        string what = made is Template t ? (t.IsScene ? "a scene" : "a template") : $"a {ContentTypes.DataNameOf(made.GetType())} asset";
        string wanted = expected == typeof(Template) ? "a template" : $"a {ContentTypes.DataNameOf(expected)}";
        throw new ContentError("", 0, $"the file holds {what}, not {wanted}") { File = Source.Describe(path) };
    }

    /// <summary>Reads one file; its ids, references and nested loads.</summary>
    private sealed class FileReader : IParseScope
    {
        /// <summary>
        /// Serves both as the check for unknown keys and as the list shown in the error, so a new
        /// node key must be added here as well as read in ReadNode.
        /// </summary>
        private static readonly string[] NodeKeys = ["name", "id", "active", "position", "rotation", "scale", "children", "components", "template", "overrides"];
        private static readonly string[] ComponentReserved = ["type", "id", "enabled"];

        private readonly ContentLoader _loader;
        private readonly string _path;
        /// <summary>
        /// Nodes and components share this one set of ids. Where is the JSON path of the first use,
        /// quoted when an id is used twice.
        /// </summary>
        private readonly Dictionary<string, (object Target, string Where)> _ids = new(StringComparer.Ordinal);
        private bool _inAsset;

        public FileReader(ContentLoader loader, string path)
        {
            _loader = loader;
            _path = path;
        }

        /// <summary>
        /// Null while a data asset is read: an asset has no nodes or components to register ids,
        /// and CheckReferences does not run for it. For templates and scenes the value parsing that
        /// is handed this scope adds to the list.
        /// </summary>
        public List<RefPlan>? References => _inAsset ? null : _references;
        private readonly List<RefPlan> _references = new();

        public object Read(byte[] text)
        {
            var json = JsonTree.Parse(text);
            if (json is not JsonObject top) throw ValueCodec.Expected(json, "", "an object with \"root\" (a template), \"nodes\" (a scene) or \"type\" (a data asset)");
            // Tested first, so a file with both "type" and "root" is taken as an asset, and
            // OnlyKeys then refuses the "root".
            if (top["type"] is not null) return ReadAsset(top);

            Template template;
            if (top["root"] is { } root)
            {
                OnlyKeys(top, "", "root");
                template = new Template(_path, [ReadNode(root, "root")], isScene: false);
            }
            else if (top["nodes"] is { } nodes)
            {
                OnlyKeys(top, "", "nodes");
                if (nodes is not JsonArray list) throw ValueCodec.Expected(nodes, "nodes", "a list of nodes");
                var roots = new List<NodeSpec>();
                for (int i = 0; i < list.Items.Count; i++) roots.Add(ReadNode(list.Items[i], $"nodes[{i}]"));
                template = new Template(_path, roots, isScene: true);
            }
            else
            {
                throw new ContentError("", top.Line, "expected \"root\" (a template), \"nodes\" (a scene) or \"type\" (a data asset) at the top of the file");
            }
            // Has to wait until every node is read, because a reference may name an id that stands
            // further down the file.
            CheckReferences();
            return template;
        }

        // ---- data assets ------------------------------------------------------------------

        private object ReadAsset(JsonObject top)
        {
            // Set before any field is parsed, since it decides what References gives to the field
            // parsing.
            _inAsset = true;
            OnlyKeys(top, "", "type", "fields");
            if (top["type"] is not JsonString typeName) throw ValueCodec.Expected(top["type"]!, "type", "the asset type's name");
            var type = ContentTypes.ResolveAsset(typeName.Value, out var problem);
            if (problem is not null) throw new ContentError("type", typeName.Line, problem);
            var kind = ContentTypes.KindOf(type);
            // An asset without "fields" is read as one with an empty object, so it goes through
            // the same build and validation; errors then point to the line of the top object.
            var fields = top["fields"] ?? new JsonObject(top.Line);
            if (fields is not JsonObject fieldObject) throw ValueCodec.Expected(fields, "fields", "an object of fields");
            // Parsing checks the fields and yields only a plan; no object of the asset's type is
            // built until the whole "fields" object has passed.
            var plan = new ObjectPlan(kind.AuthoredType, ObjectCodec.ParseMembers(kind.AuthoredType, fieldObject, "fields", this, reserved: null));

            object asset;
            try
            {
                asset = kind.Make(plan.Build(BuildScope.Empty)!);
            }
            catch (Exception e) when (e is not ContentError)
            {
                // Whatever the type's own code throws while being built becomes a content error at
                // "fields". The inner exception is preferred because reflection wraps the real
                // cause in one of its own.
                throw new ContentError("fields", fields.Line, $"{typeName.Value} rejected its fields: {(e.InnerException ?? e).Message}");
            }
            if (kind.Validate?.Invoke(asset) is { } invalid) throw new ContentError("fields", fields.Line, invalid);
            // An unnamed asset takes the last part of its path: "sounds/click" gives "click".
            // Without a slash LastIndexOf gives -1, so the slice starts at 0 and the whole path is
            // the name.
            if (asset is EngineObject named && string.IsNullOrEmpty(named.Name)) named.Name = _path[(_path.LastIndexOf('/') + 1)..];
            if (asset is DataAsset dataAsset)
            {
                // The path is set before OnLoaded, so that OnLoaded can already use it.
                dataAsset.ResourcePath = _path;
                dataAsset.OnLoaded();
            }
            return asset;
        }

        public object? LoadAsset(string resourcePath, Type type, string jsonPath, int line)
        {
            // Without a handler, or for a type that is not optional, the error passes through and
            // fails the referring file.
            if (_loader.SkippedAsset is not { } report || !ContentTypes.IsOptional(type)) return LoadNested(resourcePath, type, jsonPath, line, "asset");
            try
            {
                // A missing file arrives here as an error too, since LoadNested does not return
                // null, so missing and bad optional assets are treated alike.
                return LoadNested(resourcePath, type, jsonPath, line, "asset");
            }
            catch (ContentError e)
            {
                // Said once per asset: every later reference to it is left empty without a word.
                if (_loader._skipped.Add(ResourcePaths.Normalize(resourcePath)))
                {
                    // The JSON path in this error lies in the referring file, so that file is
                    // named. The error is caught before LoadCore could fill it in.
                    e.File ??= _loader.Source.Describe(_path);
                    report($"{e.Describe()}; the game goes on without it");
                }
                return null;
            }
        }

        /// <summary>
        /// Unlike TryLoad, treats a missing file as an error, because some value in this file names
        /// it.
        /// </summary>
        private object LoadNested(string resourcePath, Type type, string jsonPath, int line, string what)
        {
            var path = ResourcePaths.Normalize(resourcePath);
            if (ResourcePaths.Problem(path) is { } problem) throw new ContentError(jsonPath, line, problem);
            object? made;
            try
            {
                made = _loader.LoadCore(path, type);
            }
            catch (ContentError inner)
            {
                // The inner error, with its own file and place, becomes part of the text of a new
                // one placed at the reference. In a chain of files each level adds its own place
                // in front, so the message leads from the outer file to the cause.
                throw new ContentError(jsonPath, line, $"the {what} \"{path}\" cannot be loaded: {inner.Describe()}");
            }
            return made ?? throw new ContentError(jsonPath, line, $"there is no {what} \"{path}\" ({_loader.Source.Describe(path)})");
        }

        // ---- nodes ------------------------------------------------------------------------

        private NodeSpec ReadNode(JsonValue json, string path)
        {
            if (json is not JsonObject obj) throw ValueCodec.Expected(json, path, "a node { ... }");
            foreach (var (key, value) in obj.Members)
            {
                if (!NodeKeys.Contains(key))
                    throw new ContentError($"{path}.{key}", value.Line, $"a node has no \"{key}\" (a node has {string.Join(", ", NodeKeys)})");
            }
            var entry = new NodeSpec();

            if (obj["template"] is { } templateJson)
            {
                if (templateJson is not JsonString templatePath) throw ValueCodec.Expected(templateJson, $"{path}.template", "a template's resource path");
                var nested = (Template)LoadNested(templatePath.Value, typeof(Template), $"{path}.template", templateJson.Line, "template");
                if (nested.IsScene) throw new ContentError($"{path}.template", templateJson.Line, $"\"{templatePath.Value}\" is a scene, not a template");
                entry.Nested = nested;
                // A nested entry goes by its template's root name unless "name" below replaces it;
                // NameGiven records that the file did so.
                entry.Name = nested.RootName;
            }
            else if (obj["overrides"] is { } stray)
            {
                throw new ContentError($"{path}.overrides", stray.Line, "\"overrides\" belongs to a nested template entry (one with \"template\")");
            }

            if (obj["name"] is { } name)
            {
                if (name is not JsonString s) throw ValueCodec.Expected(name, $"{path}.name", "a text");
                entry.Name = s.Value;
                entry.NameGiven = true;
            }
            // Registers the entry while it is still being filled. The id table holds the same
            // object, so components read further down count when references are checked.
            if (obj["id"] is { } id) entry.Id = Register(ReadId(id, $"{path}.id"), entry, $"{path}.id", id.Line);
            if (obj["active"] is { } active) entry.Active = active is JsonBool b ? b.Value : throw ValueCodec.Expected(active, $"{path}.active", "true or false");
            if (obj["position"] is { } position)
            {
                // Numbers takes care of the count and kind, Bounded of the range, so the three
                // indexes below are within the array.
                var n = ValueCodec.Bounded(ValueCodec.Numbers(position, $"{path}.position", 3), $"{path}.position", position.Line);
                entry.Position = new Vector3(n[0], n[1], n[2]);
            }
            if (obj["rotation"] is { } rotation) entry.Rotation = ValueCodec.Rotation(rotation, $"{path}.rotation");
            if (obj["scale"] is { } scale)
            {
                if (scale is JsonNumber)
                {
                    // A single number scales all axes alike: 2 becomes (2, 2, 2). It is wrapped in
                    // a one-item array to pass the same checks as the three-number form, keeping
                    // its line for errors.
                    float uniform = ValueCodec.Bounded(ValueCodec.Numbers(new JsonArray(scale.Line) { Items = { scale } }, $"{path}.scale", 1), $"{path}.scale", scale.Line)[0];
                    entry.Scale = new Vector3(uniform);
                }
                else
                {
                    var n = ValueCodec.Bounded(ValueCodec.Numbers(scale, $"{path}.scale", 3), $"{path}.scale", scale.Line);
                    entry.Scale = new Vector3(n[0], n[1], n[2]);
                }
            }
            // Overrides need Nested, set above, because they are checked against the component
            // types of that template's root.
            if (entry.Nested is not null && obj["overrides"] is { } overrides) ReadOverrides(entry, overrides, $"{path}.overrides");

            if (obj["components"] is { } components)
            {
                if (components is not JsonArray list) throw ValueCodec.Expected(components, $"{path}.components", "a list of components");
                for (int i = 0; i < list.Items.Count; i++) entry.Components.Add(ReadComponent(list.Items[i], $"{path}.components[{i}]"));
            }
            if (obj["children"] is { } children)
            {
                if (children is not JsonArray list) throw ValueCodec.Expected(children, $"{path}.children", "a list of nodes");
                for (int i = 0; i < list.Items.Count; i++) entry.Children.Add(ReadNode(list.Items[i], $"{path}.children[{i}]"));
            }
            return entry;
        }

        private ComponentSpec ReadComponent(JsonValue json, string path)
        {
            if (json is not JsonObject obj) throw ValueCodec.Expected(json, path, "a component { \"type\": ..., fields }");
            // The pattern fails both for a missing "type" and for one that is not a text; the two
            // get different messages.
            if (obj["type"] is not JsonString typeName)
                throw obj["type"] is { } bad ? ValueCodec.Expected(bad, $"{path}.type", "the component type's name") : new ContentError(path, obj.Line, "a component needs a \"type\"");
            var type = ContentTypes.ResolveComponent(typeName.Value, out var problem);
            if (problem is not null) throw new ContentError($"{path}.type", typeName.Line, problem);
            var entry = new ComponentSpec(type);
            if (obj["id"] is { } id) entry.Id = Register(ReadId(id, $"{path}.id"), entry, $"{path}.id", id.Line);
            if (obj["enabled"] is { } enabled) entry.Enabled = enabled is JsonBool b ? b.Value : throw ValueCodec.Expected(enabled, $"{path}.enabled", "true or false");
            // The keys read above are passed as reserved because they share the object with the
            // component's own fields. The reader itself is the scope, through which fields load
            // assets and note references.
            entry.Fields = ObjectCodec.ParseMembers(type, obj, path, this, ComponentReserved);
            return entry;
        }

        private void ReadOverrides(NodeSpec entry, JsonValue json, string path)
        {
            if (json is not JsonObject obj) throw ValueCodec.Expected(json, path, "an object of \"Component.field\": value");
            var rootTypes = entry.Nested!.RootComponentTypes;
            foreach (var (key, value) in obj.Members)
            {
                string keyPath = $"{path}.{key}";
                int dot = key.IndexOf('.');
                // For "Spinner.speed" the dot is at 7 and splits type from field. A key with no
                // dot (-1), with nothing before it (0) or with nothing after it is refused.
                if (dot <= 0 || dot == key.Length - 1) throw new ContentError(keyPath, value.Line, "an override is named \"ComponentType.field\"");
                var type = ContentTypes.ResolveComponent(key[..dot], out var problem);
                if (problem is not null) throw new ContentError(keyPath, value.Line, problem);
                int index = -1;
                // Takes the first root component that is of the named type or derived from it.
                // With two that match, only the first can be overridden this way.
                for (int i = 0; i < rootTypes.Count && index < 0; i++) if (type.IsAssignableFrom(rootTypes[i])) index = i;
                if (index < 0) throw new ContentError(keyPath, value.Line, $"the root of \"{entry.Nested.ResourcePath}\" has no {key[..dot]}");
                // Fields are looked up on the type the component really has, so an override that
                // names a base type can still set a field of the derived one.
                var actual = rootTypes[index];
                var fieldName = key[(dot + 1)..];
                var member = AuthoredMember.Of(actual).Find(fieldName)
                    ?? throw new ContentError(keyPath, value.Line, $"{ContentTypes.DataNameOf(actual)} has no field \"{fieldName}\" (its fields: {AuthoredMember.Of(actual).ListNames()})");
                // Parsed like a component's own field, with the member's range and pose checks.
                // The scope is this reader, so a reference in an override is looked up among the
                // ids of this file, not those of the nested template.
                entry.Overrides.Add(new OverrideSpec(index, new FieldPlan(member, member.Parse(value, keyPath, this))));
            }
        }

        // ---- ids and references -----------------------------------------------------------

        private static string ReadId(JsonValue json, string path) =>
            json is JsonString s && s.Value.Length > 0 ? s.Value : throw ValueCodec.Expected(json, path, "a non-empty id text");

        private string Register(string id, object target, string path, int line)
        {
            // Ids need to differ only within one file: a nested template is read by a reader of
            // its own, with its own table.
            if (_ids.TryGetValue(id, out var first)) throw new ContentError(path, line, $"the id \"{id}\" is already used at {first.Where}");
            _ids[id] = (target, path);
            return id;
        }

        private void CheckReferences()
        {
            // Checks each reference by id and by type, so a wrong one is refused as the file loads
            // rather than when something is built from it.
            foreach (var r in _references)
            {
                if (!_ids.TryGetValue(r.Id, out var entry))
                    throw new ContentError(r.Path, r.Line, $"nothing in this file has the id \"{r.Id}\"");
                string wanted = ContentTypes.DataNameOf(r.Wanted);
                switch (entry.Target)
                {
                    case NodeSpec node:
                        // A reference to a node fits a field that can hold a Node, or one that
                        // wants a component type the node has.
                        if (r.Wanted.IsAssignableFrom(typeof(Node))) break;
                        if (!node.ComponentTypes().Any(t => r.Wanted.IsAssignableFrom(t)))
                            throw new ContentError(r.Path, r.Line, $"\"{r.Id}\" is the node \"{node.Name}\", which has no {wanted}");
                        break;
                    case ComponentSpec component:
                        // A component's id also serves where a Node is wanted, besides fields that
                        // can hold the component itself.
                        if (r.Wanted.IsAssignableFrom(component.Type) || r.Wanted == typeof(Node)) break;
                        throw new ContentError(r.Path, r.Line, $"\"{r.Id}\" is a {ContentTypes.DataNameOf(component.Type)}, not a {wanted}");
                }
            }
        }

        private static void OnlyKeys(JsonObject obj, string path, params string[] allowed)
        {
            // Refuses the first key not allowed, so a misspelt one is an error rather than a
            // setting quietly ignored.
            foreach (var (key, value) in obj.Members)
            {
                if (!allowed.Contains(key))
                    throw new ContentError(path.Length == 0 ? key : $"{path}.{key}", value.Line, $"unexpected \"{key}\" here (expected {string.Join(", ", allowed)})");
            }
        }
    }
}
