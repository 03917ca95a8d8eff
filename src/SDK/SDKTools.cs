namespace MissingPiece.SDK;

using MissingPiece.Engine.Services;

/// <summary>The module's identity; diagnostic key names are prefixed with <see cref="packageName"/>.</summary>
public static class SDKTools
{
#pragma warning disable IDE1006 // the names are the module's own
    public const string packageName = "SDK Tools";
    public const string version = "1.6.6";
#pragma warning restore IDE1006

    /// <summary>
    /// Opens or closes the debug console. Set by the debug console's code when it is part of the build;
    /// it creates the console's scene object on the first open and answers whether a console exists.
    /// </summary>
    public static Func<bool, bool>? DebugUI { get; set; }

    /// <summary>Build-configuration hook; nothing at run time.</summary>
    public static void CompileScriptingDefines() { }

    public static void ShowDebugUI(bool show)
    {
        var debugUI = DebugUI;
        if (debugUI == null || !debugUI(show)) Log.Warning("SDKTools Debugger not initialized!");
    }
}
