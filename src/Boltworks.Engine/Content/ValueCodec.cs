using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Content;

/// <summary>What a value read from a file may reach while it is checked: assets to load, references to note.</summary>
internal interface IParseScope
{
    /// <summary>Null inside a data asset, which has no nodes to refer to.</summary>
    List<RefPlan>? References { get; }

    /// <summary>
    /// Loads an asset a field names; throws a <see cref="ContentError"/> at the given place. Null
    /// only for an optional asset that could not be loaded and was reported.
    /// </summary>
    object? LoadAsset(string resourcePath, Type type, string jsonPath, int line);
}

/// <summary>Maps objects of a cloned subtree to their copies; references to anything else are kept.</summary>
internal sealed class CloneMap
{
    public Dictionary<EngineObject, EngineObject> Copies { get; } = new(ReferenceEqualityComparer.Instance);

    public object? Remap(EngineObject? original) =>
        original is not null && Copies.TryGetValue(original, out var copy) ? copy : original;
}

/// <summary>
/// How one .NET type is read from content and copied when a live node is cloned. One codec per
/// type, made on first use.
/// </summary>
internal abstract class ValueCodec
{
    private static readonly ConcurrentDictionary<Type, ValueCodec> s_codecs = new();
    private static readonly ConcurrentDictionary<Type, Func<JsonValue, string, object?>> s_converters = new();

    static ValueCodec()
    {
        Convert<bool>((j, p) => j is JsonBool b ? b.Value : throw Expected(j, p, "true or false"));
        Convert<int>((j, p) => (int)Integer(j, p, int.MinValue, int.MaxValue));
        Convert<long>((j, p) => Integer(j, p, long.MinValue, long.MaxValue));
        Convert<short>((j, p) => (short)Integer(j, p, short.MinValue, short.MaxValue));
        Convert<byte>((j, p) => (byte)Integer(j, p, byte.MinValue, byte.MaxValue));
        Convert<uint>((j, p) => (uint)Integer(j, p, uint.MinValue, uint.MaxValue));
        Convert<float>((j, p) => Float(j, p));
        Convert<double>((j, p) => Double(j, p));
        Convert<string?>((j, p) => j switch
        {
            JsonString s => s.Value,
            JsonNull => null,
            _ => throw Expected(j, p, "a text in quotes"),
        });
        Convert<Vector2>((j, p) => { var n = Numbers(j, p, 2); return new Vector2(n[0], n[1]); });
        Convert<Vector3>((j, p) => { var n = Numbers(j, p, 3); return new Vector3(n[0], n[1], n[2]); });
        Convert<Vector4>((j, p) => { var n = Numbers(j, p, 4); return new Vector4(n[0], n[1], n[2], n[3]); });
        Convert<Quaternion>(Rotation);
        Convert<Keyframe>(Key);
        Convert<Color>(Colour);
        Convert<Mesh?>(PrimitiveMesh);
    }

    /// <summary>Registers how a value type is written in content (vectors, colours, ...).</summary>
    public static void Convert<T>(Func<JsonValue, string, T> parse) => s_converters[typeof(T)] = (j, p) => (object?)parse(j, p);

    public static ValueCodec For(Type type) => s_codecs.GetOrAdd(type, Create);

    /// <summary>Reads a checked plan from <paramref name="json"/>; throws a <see cref="ContentError"/> at <paramref name="path"/>.</summary>
    public abstract ValuePlan Parse(JsonValue json, string path, IParseScope scope);

    /// <summary>The value a clone gets: references into the cloned subtree remapped, lists and plain objects copied.</summary>
    public abstract object? Copy(object? value, CloneMap map);

    /// <summary>False for types content cannot hold (delegates, dictionaries, interfaces); cloning leaves those alone.</summary>
    public virtual bool CanHold => true;

    private static ValueCodec Create(Type type)
    {
        if (s_converters.TryGetValue(type, out var parse)) return new ConverterCodec(type, parse);
        if (type.IsEnum) return new EnumCodec(type);
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) return new NullableCodec(For(underlying));
        if (type == typeof(Node) || typeof(Component).IsAssignableFrom(type) || type == typeof(EngineObject)) return new RefCodec(type);
        if (ContentTypes.IsAssetKind(type)) return new AssetCodec(type);
        if (type.IsArray && type.GetArrayRank() == 1) return new ListCodec(type, type.GetElementType()!, isArray: true);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return new ListCodec(type, type.GetGenericArguments()[0], isArray: false);
        if (IsPlainObject(type)) return new ObjectCodec(type);
        return new UnsupportedCodec(type);
    }

    private static bool IsPlainObject(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.IsPointer || type.IsByRef || type.IsGenericTypeDefinition) return false;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type)) return false;
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }

    // ---- parsing helpers --------------------------------------------------------------------

    public static ContentError Expected(JsonValue found, string path, string what) =>
        new(path, found.Line, $"expected {what}, found {found.Describe()}");

    private static long Integer(JsonValue json, string path, long min, long max)
    {
        if (json is not JsonNumber n || !n.TryGetInt64(out long value)) throw Expected(json, path, "a whole number");
        if (value < min || value > max) throw new ContentError(path, json.Line, $"{value} is outside {min} to {max}");
        return value;
    }

    private static double Double(JsonValue json, string path)
    {
        if (json is not JsonNumber n) throw Expected(json, path, "a number");
        double value = n.AsDouble;
        if (!double.IsFinite(value)) throw new ContentError(path, json.Line, $"{n.Raw} is too large");
        return value;
    }

    private static float Float(JsonValue json, string path)
    {
        double value = Double(json, path);
        if (!float.IsFinite((float)value)) throw new ContentError(path, json.Line, $"{value.ToString(CultureInfo.InvariantCulture)} is too large");
        return (float)value;
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers (any of <paramref name="alternatives"/> also allowed).</summary>
    public static float[] Numbers(JsonValue json, string path, int count, params int[] alternatives)
    {
        if (json is not JsonArray array || (array.Items.Count != count && !alternatives.Contains(array.Items.Count)))
        {
            string wanted = alternatives.Length == 0 ? $"a list of {count} numbers" : $"a list of {string.Join(" or ", new[] { count }.Concat(alternatives))} numbers";
            throw Expected(json, path, wanted);
        }
        var result = new float[array.Items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            // A plain number is read as it stands; only one that is refused needs its place named.
            var item = array.Items[i];
            result[i] = item is JsonNumber n && (float)n.AsDouble is var plain && float.IsFinite(plain) ? plain : Float(item, $"{path}[{i}]");
        }
        return result;
    }

    /// <summary>The largest number of a pose (a position, scale or rotation): far beyond any scene, well inside float precision.</summary>
    public const float MaxCoordinate = 10_000f;

    // Past this, float steps grow coarse enough that rays, picking and layout stop meaning
    // anything, and a rotation's length squared overflows to infinity.
    public static float[] Bounded(float[] numbers, string path, int line, string what = "a position or scale")
    {
        foreach (float n in numbers)
            if (!float.IsFinite(n) || MathF.Abs(n) > MaxCoordinate)
                throw new ContentError(path, line, $"{n.ToString(CultureInfo.InvariantCulture)} is out of range: {what} lies between -{MaxCoordinate} and {MaxCoordinate}");
        return numbers;
    }

    /// <summary>Checks every number of a <see cref="PoseAttribute"/> member's value (one number or a list) against the pose bound.</summary>
    public static void CheckPose(JsonValue json, string path)
    {
        switch (json)
        {
            case JsonNumber number:
                Bounded([Float(number, path)], path, json.Line);
                break;
            case JsonArray array:
                for (int i = 0; i < array.Items.Count; i++)
                    if (array.Items[i] is JsonNumber item) Bounded([Float(item, $"{path}[{i}]")], path, item.Line);
                break;
        }
    }

    /// <summary>Three numbers are Euler angles in degrees; four are x, y, z, w. Each lies within the pose bound.</summary>
    public static Quaternion Rotation(JsonValue json, string path)
    {
        var n = Bounded(Numbers(json, path, 3, 4), path, json.Line, "a rotation's number");
        if (n.Length == 3) return MathUtil.Euler(n[0], n[1], n[2]);
        var q = new Quaternion(n[0], n[1], n[2], n[3]);
        if (q.LengthSquared() < 1e-12f) throw new ContentError(path, json.Line, "a rotation of length zero");
        return Quaternion.Normalize(q);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", or [r, g, b] / [r, g, b, a] in 0..1.</summary>
    private static Color Colour(JsonValue json, string path)
    {
        if (json is JsonString s)
            return Color.TryFromHex(s.Value, out var hex) ? hex : throw new ContentError(path, json.Line, $"\"{s.Value}\" is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        if (json is not JsonArray) throw Expected(json, path, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        var n = Numbers(json, path, 3, 4);
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    /// <summary>
    /// A primitive mesh by its kind ("Box", "Cylinder(0.5,1,24)", ...) or an authored shape object
    /// ({"shape": "RoundedBox", ...}); meshes are shared, never copied.
    /// </summary>
    private static Mesh? PrimitiveMesh(JsonValue json, string path)
    {
        if (json is JsonNull) return null;
        if (json is JsonObject shape) return MeshShapeReader.Read(shape, path);
        if (json is not JsonString s) throw Expected(json, path, "a mesh kind such as \"Box\" or \"Cylinder(0.5,1,24)\", or a shape object {\"shape\": \"RoundedBox\", ...}");
        try
        {
            if (Primitives.TryFromKind(s.Value, out var mesh)) return mesh;
        }
        catch (ArgumentException e)
        {
            throw new ContentError(path, json.Line, $"\"{s.Value}\": {e.Message}");
        }
        throw new ContentError(path, json.Line, $"\"{s.Value}\" is not a primitive mesh (Box, Cylinder, HexPrism, Sphere, Capsule, Torus, Quad, Disc, with optional parameters in parentheses)");
    }

    /// <summary>A curve key: [time, value], [time, value, inTangent, outTangent] or an object with those names.</summary>
    private static Keyframe Key(JsonValue json, string path)
    {
        if (json is JsonArray)
        {
            var n = Numbers(json, path, 2, 4);
            return n.Length == 2 ? new Keyframe(n[0], n[1]) : new Keyframe(n[0], n[1], n[2], n[3]);
        }
        if (json is not JsonObject obj) throw Expected(json, path, "a key [time, value, inTangent, outTangent]");
        var key = new Keyframe();
        foreach (var (name, value) in obj.Members)
        {
            float f = Float(value, $"{path}.{name}");
            switch (name.ToLowerInvariant())
            {
                case "time": key.Time = f; break;
                case "value": key.Value = f; break;
                case "intangent": key.InTangent = f; break;
                case "outtangent": key.OutTangent = f; break;
                default: throw new ContentError($"{path}.{name}", value.Line, "a key has only time, value, inTangent and outTangent");
            }
        }
        return key;
    }

    // ---- codecs -----------------------------------------------------------------------------

    private sealed class ConverterCodec(Type type, Func<JsonValue, string, object?> parse) : ValueCodec
    {
        public override ValuePlan Parse(JsonValue json, string path, IParseScope scope)
        {
            if (json is JsonNull && !type.IsValueType) return ConstantPlan.Null;
            return new ConstantPlan(parse(json, path));
        }

        public override object? Copy(object? value, CloneMap map) => value; // immutable values
    }

    private sealed class EnumCodec(Type type) : ValueCodec
    {
        public override ValuePlan Parse(JsonValue json, string path, IParseScope scope)
        {
            var names = string.Join(", ", Enum.GetNames(type));
            if (json is not JsonString s) throw Expected(json, path, $"one of {names}");
            // Names only: a number in the file would silently change meaning when the enum is reordered.
            // Letter case is forgiven where it leaves no doubt, as for field names.
            var parts = s.Value.Split(',').Select(p => p.Trim()).ToArray();
            bool exact = parts.All(p => Enum.GetNames(type).Contains(p));
            bool relaxed = parts.All(p => Enum.GetNames(type).Count(n => string.Equals(n, p, StringComparison.OrdinalIgnoreCase)) == 1);
            if (!(exact || relaxed) || !Enum.TryParse(type, s.Value, ignoreCase: !exact, out var value))
                throw new ContentError(path, json.Line, $"\"{s.Value}\" is not one of {names}");
            return new ConstantPlan(value);
        }

        public override object? Copy(object? value, CloneMap map) => value;
    }

    private sealed class NullableCodec(ValueCodec inner) : ValueCodec
    {
        public override ValuePlan Parse(JsonValue json, string path, IParseScope scope) =>
            json is JsonNull ? ConstantPlan.Null : inner.Parse(json, path, scope);

        public override object? Copy(object? value, CloneMap map) => value is null ? null : inner.Copy(value, map);
    }

    private sealed class RefCodec(Type type) : ValueCodec
    {
        public override ValuePlan Parse(JsonValue json, string path, IParseScope scope)
        {
            if (json is JsonNull) return ConstantPlan.Null;
            if (json is not JsonObject obj || obj.Members.Count != 1 || obj["ref"] is not JsonString id)
                throw Expected(json, path, $"a reference {{\"ref\": \"id\"}} to a {ContentTypes.DataNameOf(type)}, or null");
            if (scope.References is null)
                throw new ContentError(path, json.Line, "a data asset cannot refer to nodes or components");
            var plan = new RefPlan(id.Value, type, path, json.Line);
            scope.References.Add(plan);
            return plan;
        }

        public override object? Copy(object? value, CloneMap map) => map.Remap(value as EngineObject);
    }

    private sealed class AssetCodec(Type type) : ValueCodec
    {
        private readonly ObjectCodec? _inline = ContentTypes.CanBeInline(type) ? new ObjectCodec(type) : null;

        public override ValuePlan Parse(JsonValue json, string path, IParseScope scope)
        {
            if (json is JsonNull) return ConstantPlan.Null;
            if (json is JsonObject obj && obj["asset"] is { } assetPath)
            {
                if (obj.Members.Count != 1 || assetPath is not JsonString name)
                    throw Expected(json, path, $"an asset reference {{\"asset\": \"Folder/Name\"}}");
                return new ConstantPlan(scope.LoadAsset(name.Value, type, path, json.Line));
            }
            // Plain asset kinds (a curve) may also be written in place.
            if (_inline is not null) return _inline.Parse(json, path, scope);
            throw Expected(json, path, $"an asset reference {{\"asset\": \"Folder/Name\"}} to a {ContentTypes.DataNameOf(type)}, or null");
        }

        public override object? Copy(object? value, CloneMap map) => value; // assets are shared
    }

    private sealed class ListCodec(Type listType, Type elementType, bool isArray) : ValueCodec
    {
        private ValueCodec Element => For(elementType);

        public override bool CanHold => Element.CanHold;

        public override ValuePlan Parse(JsonValue json, string path, IParseScope scope)
        {
            if (json is JsonNull) return ConstantPlan.Null;
            if (json is not JsonArray array) throw Expected(json, path, "a list [ ... ]");
            var items = new ValuePlan[array.Items.Count];
            for (int i = 0; i < items.Length; i++) items[i] = Element.Parse(array.Items[i], $"{path}[{i}]", scope);
            return new ListPlan(listType, elementType, isArray, items);
        }

        public override object? Copy(object? value, CloneMap map)
        {
            if (value is null) return null;
            var source = (System.Collections.IList)value;
            if (isArray)
            {
                var array = Array.CreateInstance(elementType, source.Count);
                for (int i = 0; i < source.Count; i++) array.SetValue(Element.Copy(source[i], map), i);
                return array;
            }
            var list = (System.Collections.IList)Activator.CreateInstance(listType, source.Count)!;
            foreach (var item in source) list.Add(Element.Copy(item, map));
            return list;
        }
    }

    private sealed class UnsupportedCodec(Type type) : ValueCodec
    {
        public override bool CanHold => false;

        public override ValuePlan Parse(JsonValue json, string path, IParseScope scope) =>
            throw new ContentError(path, json.Line, $"a field of type {type.Name} cannot be set from content");

        public override object? Copy(object? value, CloneMap map) => value;
    }
}

/// <summary>A plain class or struct, written as an object of its authored members.</summary>
internal sealed class ObjectCodec(Type type) : ValueCodec
{
    public override ValuePlan Parse(JsonValue json, string path, IParseScope scope)
    {
        if (json is JsonNull && !type.IsValueType) return ConstantPlan.Null;
        if (json is not JsonObject obj) throw Expected(json, path, $"an object {{ ... }} of {ContentTypes.DataNameOf(type)}");
        return new ObjectPlan(type, ParseMembers(type, obj, path, scope, reserved: null));
    }

    /// <summary>Each key of <paramref name="obj"/> (but the reserved ones) must name an authored member of <paramref name="type"/>.</summary>
    public static List<FieldPlan> ParseMembers(Type type, JsonObject obj, string path, IParseScope scope, string[]? reserved)
    {
        var table = AuthoredMember.Of(type);
        var fields = new List<FieldPlan>();
        foreach (var (key, value) in obj.Members)
        {
            if (reserved is not null && reserved.Contains(key)) continue;
            string memberPath = path.Length == 0 ? key : $"{path}.{key}";
            var member = table.Find(key)
                ?? throw new ContentError(memberPath, value.Line, $"{ContentTypes.DataNameOf(type)} has no field \"{key}\" (its fields: {table.ListNames()})");
            fields.Add(new FieldPlan(member, member.Parse(value, memberPath, scope)));
        }
        return fields;
    }

    public override object? Copy(object? value, CloneMap map)
    {
        if (value is null) return null;
        var copy = type.IsValueType ? value : Activator.CreateInstance(type)!;
        if (type.IsValueType) copy = CopyBoxed(value);
        CopyMembers(value, copy, map);
        return copy;
    }

    private static object CopyBoxed(object boxed) => System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(boxed);

    /// <summary>Copies every authored member that content can hold from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void CopyMembers(object from, object to, CloneMap map)
    {
        foreach (var member in AuthoredMember.Of(from.GetType()).Members)
        {
            if (!member.Codec.CanHold) continue;
            member.Set(to, member.Codec.Copy(member.Get(from), map));
        }
    }
}
