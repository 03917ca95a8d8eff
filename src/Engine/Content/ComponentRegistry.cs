namespace MissingPiece.Engine.Content;

using System.Reflection;
using MissingPiece.Engine.Core;

/// <summary>
/// Finds component and data asset classes by the short type name content files use. Scans every
/// loaded assembly plus any added with <see cref="AddAssembly"/>; rescans when new assemblies load.
/// A full name ("Namespace.Type") also works, to pick one of two classes sharing a short name.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Lock = new();
    private static readonly HashSet<Assembly> Extra = new();
    private static Dictionary<string, List<Type>>? components;
    private static Dictionary<string, List<Type>>? dataAssets;
    private static int scannedCount = -1;

    public static void AddAssembly(Assembly assembly)
    {
        lock (Lock)
        {
            if (Extra.Add(assembly)) components = null;
        }
    }

    /// <summary>A component class by name; false and a message when unknown or ambiguous.</summary>
    public static bool TryFindComponent(string name, out Type? type, out string? error)
    {
        lock (Lock)
        {
            Scan();
            return Pick(components!, name, "component", out type, out error);
        }
    }

    /// <summary>A <see cref="DataAsset"/> class by name; false and a message when unknown or ambiguous.</summary>
    public static bool TryFindDataAsset(string name, out Type? type, out string? error)
    {
        lock (Lock)
        {
            Scan();
            return Pick(dataAssets!, name, "data asset", out type, out error);
        }
    }

    private static bool Pick(Dictionary<string, List<Type>> map, string name, string what, out Type? type, out string? error)
    {
        type = null;
        error = null;
        if (!map.TryGetValue(name, out var found))
        {
            error = $"unknown {what} type \"{name}\"";
            return false;
        }
        if (found.Count > 1)
        {
            error = $"{what} type \"{name}\" is ambiguous: {string.Join(" and ", found.Select(t => t.FullName).Order(StringComparer.Ordinal))}";
            return false;
        }
        type = found[0];
        return true;
    }

    private static void Scan()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (components != null && loaded.Length == scannedCount) return;
        var all = new HashSet<Assembly>(loaded);
        all.UnionWith(Extra);
        var comps = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var datas = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in all)
        {
            if (asm.IsDynamic) continue;
            foreach (var t in TypesOf(asm))
            {
                if (t == null || t.IsAbstract || t.ContainsGenericParameters) continue;
                Dictionary<string, List<Type>>? map =
                    typeof(Component).IsAssignableFrom(t) ? comps :
                    typeof(DataAsset).IsAssignableFrom(t) ? datas : null;
                if (map == null) continue;
                Add(map, t.Name, t);
                if (t.FullName != null && t.FullName != t.Name) Add(map, t.FullName, t);
            }
        }
        components = comps;
        dataAssets = datas;
        scannedCount = loaded.Length;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    private static Type?[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
        catch (Exception) { return Array.Empty<Type>(); }
    }
}
