namespace MissingPiece.Engine.UI;

using System.Runtime.CompilerServices;
using MissingPiece.Engine.Core;

/// <summary>Hands the core what it needs of the UI without the core naming UI types.</summary>
internal static class UIRegistration
{
    // Runs once when the engine assembly loads, before any object can be made. The analyzer warns
    // libraries off module initializers because they run for every user of the assembly; this one
    // only wires the engine's own core to its own UI.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register() => Transform.rectTransformFactory = static () => new RectTransform();
#pragma warning restore CA2255
}
