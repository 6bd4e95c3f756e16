/*
 * Turns an authored shape object into a mesh by table lookup. Read finds the entry for the shape's
 * name, refuses any field that entry does not list, then runs the entry's maker over a Fields view
 * of the same object. The view's getters check type and range and hand plain values to the mesh
 * kit, which applies its own limits last. Problems found on the way become content errors carrying
 * the path and line of the value, or of the whole object when no single value can be blamed.
 */
using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Content;

/// <summary>
/// Reads an authored shape written as an object, e.g.
/// <c>{"shape": "RoundedBox", "size": [2, 0.4, 1.2], "radius": 0.1}</c>, into the shared mesh
/// from <see cref="MeshKit"/>. Unknown shapes and fields, wrong types and sizes outside the kit's
/// limits are content errors at the offending value.
/// </summary>
internal static class MeshShapeReader
{
    private delegate Mesh Maker(Fields f);

    /// <summary>
    /// Each entry's name list and maker must agree: a field the maker reads but the list omits is
    /// refused when authored, and one listed but not read is accepted without effect. A getter
    /// called without a fallback makes its field required. Names match by exact case, so "torus" is
    /// not found.
    /// </summary>
    private static readonly Dictionary<string, (string[] Fields, Maker Make)> s_shapes = new(StringComparer.Ordinal)
    {
        ["RoundedBox"] = (["size", "radius", "segments", "smoothAngle"],
            f => MeshKit.RoundedBox(f.Vector3("size"), f.Float("radius"), f.Int("segments", 4), f.Float("smoothAngle", MeshKit.DefaultSmoothAngle))),
        ["BevelBox"] = (["size", "bevel"], f => MeshKit.BevelBox(f.Vector3("size"), f.Float("bevel"))),
        ["BevelCylinder"] = (["radius", "height", "bevel", "segments", "smoothAngle"],
            f => MeshKit.BevelCylinder(f.Float("radius"), f.Float("height"), f.Float("bevel"), f.Int("segments", 24), f.Float("smoothAngle", MeshKit.DefaultSmoothAngle))),
        ["Tube"] = (["outerRadius", "innerRadius", "height", "bevel", "segments", "smoothAngle"],
            f => MeshKit.Tube(f.Float("outerRadius"), f.Float("innerRadius"), f.Float("height"), f.Float("bevel", 0f), f.Int("segments", 24), f.Float("smoothAngle", MeshKit.DefaultSmoothAngle))),
        ["Lathe"] = (["profile", "segments", "smoothAngle"],
            f => MeshKit.Lathe(f.Points("profile", MeshKitLimits.MaxProfilePoints), f.Int("segments", 24), f.Float("smoothAngle", MeshKit.DefaultSmoothAngle))),
        ["Torus"] = (["radius", "tube", "segments", "sides"],
            f => MeshKit.Torus(f.Float("radius"), f.Float("tube"), f.Int("segments", 32), f.Int("sides", 12))),
        ["Capsule"] = (["radius", "height", "segments", "rings"],
            f => MeshKit.Capsule(f.Float("radius"), f.Float("height"), f.Int("segments", 24), f.Int("rings", 8))),
        ["Extrude"] = (["outline", "depth", "bevel", "smoothAngle"],
            f => MeshKit.Extrude(f.Points("outline", MeshKitLimits.MaxOutlinePoints), f.Float("depth"), f.Float("bevel", 0f), f.Float("smoothAngle", MeshKit.DefaultSmoothAngle))),
        ["HexHead"] = (["radius", "height", "chamfer"], f => MeshKit.HexHead(f.Float("radius"), f.Float("height"), f.Float("chamfer", 0f))),
        ["ThreadedShaft"] = (["radius", "length", "ridges", "segments"],
            f => MeshKit.ThreadedShaft(f.Float("radius"), f.Float("length"), f.Int("ridges", 5), f.Int("segments", 8))),
        ["HexBolt"] = (["headRadius", "headHeight", "chamfer", "shaftRadius", "shaftLength", "ridges", "segments"],
            f => MeshKit.HexBolt(f.Float("headRadius"), f.Float("headHeight"), f.Float("chamfer", 0f), f.Float("shaftRadius"), f.Float("shaftLength"), f.Int("ridges", 5), f.Int("segments", 8))),
    };

    public static string ShapeNames => string.Join(", ", s_shapes.Keys);

    public static Mesh Read(JsonObject json, string path)
    {
        if (json["shape"] is not JsonString shapeName)
            throw new ContentError(path, json.Line, $"a shape object needs \"shape\": one of {ShapeNames}");
        if (!s_shapes.TryGetValue(shapeName.Value, out var shape))
            throw new ContentError($"{path}.shape", shapeName.Line, $"\"{shapeName.Value}\" is not a shape ({ShapeNames})");
        // Makers ask only for the fields they know, so a misspelled optional one would otherwise
        // pass unnoticed: "segment" on a RoundedBox would leave segments at 4.
        foreach (var (name, value) in json.Members)
        {
            if (name != "shape" && Array.IndexOf(shape.Fields, name) < 0)
                throw new ContentError($"{path}.{name}", value.Line, $"{shapeName.Value} has no field \"{name}\" (it has {string.Join(", ", shape.Fields)})");
        }
        try
        {
            return shape.Make(new Fields(json, path));
        }
        catch (ArgumentException e)
        {
            // The kit's exception knows nothing of the file, so the error points at the shape
            // object as a whole and keeps the kit's message.
            throw new ContentError(path, json.Line, $"{shapeName.Value}: {e.Message}");
        }
    }

    private readonly struct Fields(JsonObject json, string path)
    {
        private string ShapeName => json["shape"] is JsonString s ? s.Value : "the shape";

        /// <summary>
        /// A missing field has no line of its own, so the error takes the path and line of the
        /// enclosing object.
        /// </summary>
        private JsonValue Required(string name) =>
            json[name] ?? throw new ContentError(path, json.Line, $"{ShapeName} needs \"{name}\"");

        public float Float(string name) => ReadFloat(Required(name), $"{path}.{name}");

        /// <summary>
        /// The fallback covers only an absent field; a present value of the wrong type is still an
        /// error.
        /// </summary>
        public float Float(string name, float fallback) => json[name] is { } v ? ReadFloat(v, $"{path}.{name}") : fallback;

        public int Int(string name, int fallback)
        {
            if (json[name] is not { } v) return fallback;
            // The range test comes before the cast because an unchecked cast would wrap:
            // 3000000000 fits a long but would become -1294967296 as an int.
            if (v is not JsonNumber n || !n.TryGetInt64(out long value) || value < int.MinValue || value > int.MaxValue)
                throw ValueCodec.Expected(v, $"{path}.{name}", "a whole number");
            return (int)value;
        }

        public Vector3 Vector3(string name)
        {
            var v = Required(name);
            // A lone number fills all three axes, so a size of 2 means (2, 2, 2).
            if (v is JsonNumber) { float all = ReadFloat(v, $"{path}.{name}"); return new Vector3(all); }
            var n = ValueCodec.Numbers(v, $"{path}.{name}", 3);
            return new Vector3(n[0], n[1], n[2]);
        }

        public List<Vector2> Points(string name, int max)
        {
            var v = Required(name);
            if (v is not JsonArray array) throw ValueCodec.Expected(v, $"{path}.{name}", "a list of [x, y] points");
            // Counted before the list is allocated or a point is read, so an oversized array costs
            // nothing more; exactly max points still pass.
            if (array.Items.Count > max) throw new ContentError($"{path}.{name}", v.Line, $"{array.Items.Count} points is more than {max}");
            var points = new List<Vector2>(array.Items.Count);
            for (int i = 0; i < array.Items.Count; i++)
            {
                // The index goes into the path, so a bad third point of a profile is reported at
                // profile[2].
                var n = ValueCodec.Numbers(array.Items[i], $"{path}.{name}[{i}]", 2);
                points.Add(new Vector2(n[0], n[1]));
            }
            return points;
        }

        private static float ReadFloat(JsonValue v, string at)
        {
            if (v is not JsonNumber n) throw ValueCodec.Expected(v, at, "a number");
            double value = n.AsDouble;
            // The value is tested again as a float because narrowing can overflow: 1e39 is a
            // finite double but turns into infinity as a float, whose largest value is about
            // 3.4e38.
            if (!double.IsFinite(value) || !float.IsFinite((float)value)) throw new ContentError(at, v.Line, $"{n.Raw} is too large");
            return (float)value;
        }
    }
}
