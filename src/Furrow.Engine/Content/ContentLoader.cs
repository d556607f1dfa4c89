using System.Reflection;

namespace Furrow.Engine.Content;

/// <summary>
/// What content may name, for the whole process: the assemblies whose components a file can add (by simple
/// class name) and the resolvers that turn asset names into assets. The engine's assembly is always there;
/// the host registers the game's before it loads content.
/// </summary>
public static class ContentLoader
{
    private static readonly Lock gate = new();
    private static readonly List<Assembly> assemblies = [typeof(ContentLoader).Assembly];
    private static readonly Dictionary<Type, Func<string, object?>> assetResolvers = new();
    private static Dictionary<string, List<Type>>? componentsByName;

    /// <summary>Lets content name the components of <paramref name="assembly"/>. Registering twice does nothing.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (assemblies.Contains(assembly)) return;
            assemblies.Add(assembly);
            componentsByName = null;
        }
    }

    /// <summary>
    /// Lets a field of type <typeparamref name="T"/> be set by name (an audio clip, a texture): <paramref name="find"/>
    /// returns the asset of that name, or null when there is none, which the loader reports as a problem.
    /// A later registration for the same type replaces the earlier one.
    /// </summary>
    public static void RegisterAssets<T>(Func<string, T?> find) where T : class
    {
        ArgumentNullException.ThrowIfNull(find);
        lock (gate) assetResolvers[typeof(T)] = name => find(name);
    }

    /// <summary>The concrete component type with this simple class name, or null with the reason.</summary>
    internal static Type? FindComponentType(string name, out string? problem)
    {
        problem = null;
        var index = Index();
        if (index.TryGetValue(name, out var types))
        {
            if (types.Count > 1)
            {
                problem = $"component type '{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName).Order(StringComparer.Ordinal))}";
                return null;
            }
            var type = types[0];
            if (type == typeof(Transform)) problem = "every object has its Transform already; set position, rotation and scale on the object";
            else if (type.IsAbstract) problem = $"'{name}' is abstract; name one of its concrete types";
            else if (type.GetConstructor(Type.EmptyTypes) == null) problem = $"'{name}' has no public constructor without parameters";
            return problem == null ? type : null;
        }
        var hint = NearName.Hint(name, index.Keys);
        problem = hint.Length > 0
            ? $"there is no component type '{name}'{hint}"
            : $"there is no component type '{name}' (is its assembly registered with ContentLoader.RegisterAssembly?)";
        return null;
    }

    /// <summary>False when no resolver is registered for the type; otherwise the asset, or null with the reason.</summary>
    internal static bool TryResolveAsset(Type type, string name, out object? asset, out string? problem)
    {
        Func<string, object?>? find;
        lock (gate) assetResolvers.TryGetValue(type, out find);
        asset = null;
        problem = null;
        if (find == null) return false;
        asset = find(name);
        if (asset == null) problem = $"there is no {type.Name} named '{name}'";
        return true;
    }

    internal static bool HasAssetResolver(Type type)
    {
        lock (gate) return assetResolvers.ContainsKey(type);
    }

    private static Dictionary<string, List<Type>> Index()
    {
        lock (gate)
        {
            if (componentsByName != null) return componentsByName;
            var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var assembly in assemblies)
            {
                foreach (var type in LoadableTypes(assembly))
                {
                    if (!typeof(Component).IsAssignableFrom(type) || type.IsGenericTypeDefinition || !type.IsVisible) continue;
                    if (!index.TryGetValue(type.Name, out var list)) index[type.Name] = list = new List<Type>();
                    list.Add(type);
                }
            }
            return componentsByName = index;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>();
        }
    }
}
