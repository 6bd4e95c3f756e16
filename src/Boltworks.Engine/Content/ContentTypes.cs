using System.Reflection;
using Boltworks.Engine.Audio;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Content;

/// <summary>
/// How a data asset file becomes an object: its fields are read into <see cref="AuthoredType"/>,
/// which <see cref="Make"/> turns into the asset (for most kinds the same object).
/// </summary>
internal sealed record AssetKind(string Name, Type AssetType, Type AuthoredType, Func<object, object> Make, Func<object, string?>? Validate);

/// <summary>
/// The names by which content files know component and data asset types: a class's short name,
/// or its <see cref="DataNameAttribute"/>. Found by scanning the registered assemblies (the
/// engine's own always) for concrete <see cref="Component"/> and <see cref="DataAsset"/>
/// subclasses; other asset kinds (curves, materials, clips) are registered by name.
/// Two types under one name are reported when content uses that name, not before.
/// </summary>
public static class ContentTypes
{
    private static readonly object s_lock = new();
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static readonly Dictionary<string, List<Type>> s_components = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_assets = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, AssetKind> s_assetKinds = new();

    static ContentTypes()
    {
        RegisterAssembly(typeof(ContentTypes).Assembly);
        RegisterAssetKind(typeof(Curve), "Curve", c => ((Curve)c).DescribeProblem());
        RegisterAssetKind(typeof(Material), "Material");
        RegisterAssetKind(typeof(Effects.ParticleEffect), "ParticleEffect", e => ((Effects.ParticleEffect)e).DescribeProblem());
        // A sound file holds the synthesiser's parameters; the clip is rendered when it loads.
        RegisterAssetKind<SynthPatch, AudioClip>("AudioClip", Synth.Build);
    }

    /// <summary>Makes the components and data assets of <paramref name="assembly"/> known to content. Idempotent.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly)) return;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || type.ContainsGenericParameters) continue;
                if (typeof(Component).IsAssignableFrom(type)) Add(s_components, DataNameOf(type), type);
                else if (typeof(DataAsset).IsAssignableFrom(type)) Add(s_assets, DataNameOf(type), type);
            }
        }
    }

    /// <summary>
    /// Makes a plain class loadable as a data asset file ({"type": name, "fields": ...}) and
    /// referable by {"asset": path}; such values are shared by all who refer to them, and may
    /// also be written in place where a field holds one.
    /// </summary>
    /// <param name="validate">Null when a loaded value is usable, else what is wrong with it.</param>
    public static void RegisterAssetKind(Type type, string? name = null, Func<object, string?>? validate = null) =>
        AddKind(new AssetKind(name ?? DataNameOf(type), type, type, static x => x, validate));

    /// <summary>
    /// An asset kind whose file holds the fields of <typeparamref name="TAuthored"/> (a sound's
    /// synthesiser patch) and whose value is what <paramref name="make"/> turns them into (the clip).
    /// An exception from <paramref name="make"/> is reported as a fault of the file's fields.
    /// </summary>
    public static void RegisterAssetKind<TAuthored, TAsset>(string name, Func<TAuthored, TAsset> make)
        where TAuthored : class where TAsset : class =>
        AddKind(new AssetKind(name, typeof(TAsset), typeof(TAuthored), x => make((TAuthored)x), null));

    private static void AddKind(AssetKind kind)
    {
        lock (s_lock)
        {
            s_assetKinds[kind.AssetType] = kind;
            Add(s_assets, kind.Name, kind.AssetType);
        }
    }

    internal static AssetKind KindOf(Type assetType)
    {
        lock (s_lock)
        {
            if (s_assetKinds.TryGetValue(assetType, out var kind)) return kind;
        }
        return new AssetKind(DataNameOf(assetType), assetType, assetType, static x => x, null);
    }

    /// <summary>The name content uses for <paramref name="type"/>.</summary>
    public static string DataNameOf(Type type) => type.GetCustomAttribute<DataNameAttribute>(false)?.Name ?? type.Name;

    /// <summary>True for types that content refers to by {"asset": path} and that clones share.</summary>
    public static bool IsAssetKind(Type type)
    {
        if (typeof(DataAsset).IsAssignableFrom(type)) return true;
        lock (s_lock) return s_assetKinds.ContainsKey(type);
    }

    /// <summary>True for data assets marked <see cref="OptionalAssetAttribute"/>: the game goes on without them.</summary>
    public static bool IsOptional(Type type) => typeof(DataAsset).IsAssignableFrom(type) && type.IsDefined(typeof(OptionalAssetAttribute), inherit: true);

    /// <summary>True for asset kinds that a field may also hold written in place (a curve, a material).</summary>
    internal static bool CanBeInline(Type type)
    {
        if (typeof(DataAsset).IsAssignableFrom(type)) return false;
        lock (s_lock) return s_assetKinds.TryGetValue(type, out var kind) && kind.AuthoredType == type;
    }

    internal static Type ResolveComponent(string name, out string? problem) => Resolve(s_components, name, "component", out problem);

    internal static Type ResolveAsset(string name, out string? problem) => Resolve(s_assets, name, "data asset", out problem);

    private static Type Resolve(Dictionary<string, List<Type>> table, string name, string what, out string? problem)
    {
        lock (s_lock)
        {
            if (table.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    problem = null;
                    return list[0];
                }
                problem = $"the {what} type name \"{name}\" is used by {list.Count} classes ({string.Join(", ", list.Select(t => t.FullName))}); give one of them a [DataName]";
                return typeof(object);
            }
            var near = table.Keys.Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).ToList();
            problem = near.Count > 0
                ? $"unknown {what} type \"{name}\" (did you mean \"{near[0]}\"?)"
                : $"unknown {what} type \"{name}\"";
            return typeof(object);
        }
    }

    private static void Add(Dictionary<string, List<Type>> table, string name, Type type)
    {
        if (!table.TryGetValue(name, out var list)) table[name] = list = new List<Type>();
        if (!list.Contains(type)) list.Add(type);
    }
}
