using System.Reflection;
using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine.Content;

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
    private static readonly Dictionary<Type, string> s_assetKinds = new();
    private static readonly Dictionary<Type, Func<object, string?>> s_validators = new();

    static ContentTypes()
    {
        RegisterAssembly(typeof(ContentTypes).Assembly);
        RegisterAssetKind(typeof(Curve), "Curve", c => ((Curve)c).DescribeProblem());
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
    /// referable by {"asset": path}; such values are shared by all who refer to them.
    /// </summary>
    /// <param name="validate">Null when a loaded value is usable, else what is wrong with it.</param>
    public static void RegisterAssetKind(Type type, string? name = null, Func<object, string?>? validate = null)
    {
        lock (s_lock)
        {
            var key = name ?? DataNameOf(type);
            if (validate is not null) s_validators[type] = validate;
            if (s_assets.TryGetValue(key, out var list) && list.Contains(type)) return;
            Add(s_assets, key, type);
            s_assetKinds[type] = key;
        }
    }

    /// <summary>The name content uses for <paramref name="type"/>.</summary>
    public static string DataNameOf(Type type) => type.GetCustomAttribute<DataNameAttribute>(false)?.Name ?? type.Name;

    /// <summary>True for types that content refers to by {"asset": path} and that clones share.</summary>
    public static bool IsAssetKind(Type type)
    {
        if (typeof(DataAsset).IsAssignableFrom(type)) return true;
        lock (s_lock) return s_assetKinds.ContainsKey(type);
    }

    internal static string? Validate(object asset)
    {
        Func<object, string?>? validate;
        lock (s_lock) s_validators.TryGetValue(asset.GetType(), out validate);
        return validate?.Invoke(asset);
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
