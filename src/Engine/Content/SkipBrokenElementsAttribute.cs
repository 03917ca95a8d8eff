namespace MissingPiece.Engine.Content;

/// <summary>
/// On an array or list field read from content: an element that fails to load is left out (its
/// error is recorded and logged) and the rest of the collection loads, instead of failing the
/// whole file. Meant for catalogues, where one broken entry must not take the others down.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SkipBrokenElementsAttribute : Attribute { }
