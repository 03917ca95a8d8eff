namespace MissingPiece.Engine.Content;

using System.Reflection;
using MissingPiece.Engine.Core;

/// <summary>
/// Finds component and data asset classes by the short type name content files use. Scans the
/// loaded assemblies that build on the engine (the engine's own, and those referring to one that
/// does: the runtime's and the libraries' thousands of types can't hold a component) plus any added
/// with <see cref="AddAssembly"/>; rescans when new assemblies load.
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
        var all = BuildingOnTheEngine(loaded);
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

    /// <summary>
    /// The engine's assembly and every loaded one that refers to it, directly or through another that
    /// does: only those can define a subclass of <see cref="Component"/> or <see cref="DataAsset"/>.
    /// Reading references is metadata only; listing a framework assembly's types is what costs.
    /// </summary>
    private static HashSet<Assembly> BuildingOnTheEngine(Assembly[] loaded)
    {
        var engine = typeof(Component).Assembly;
        var names = new HashSet<string>(StringComparer.Ordinal) { engine.GetName().Name ?? "" };
        var result = new HashSet<Assembly> { engine };
        var refs = new Dictionary<Assembly, string?[]>();
        foreach (var asm in loaded)
        {
            if (asm.IsDynamic || asm == engine) continue;
            try { refs[asm] = asm.GetReferencedAssemblies().Select(r => r.Name).ToArray(); }
            catch (Exception) { refs[asm] = Array.Empty<string?>(); }
        }
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (asm, referred) in refs)
            {
                if (result.Contains(asm) || !referred.Any(n => n != null && names.Contains(n))) continue;
                result.Add(asm);
                names.Add(asm.GetName().Name ?? "");
                grew = true;
            }
        }
        return result;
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
