namespace MissingPiece.Engine.Content;

/// <summary>
/// One problem found in a content file: which file, which object in it ("Root/Child", or empty),
/// which field ("Type.field", or empty) and what is wrong.
/// </summary>
public sealed record ContentError(string File, string ObjectPath, string Field, string Message)
{
    /// <summary>The file whose own fault this one follows from (a reference to a file that failed to load), or null.</summary>
    public string? Cause { get; init; }

    public override string ToString()
    {
        var parts = new List<string>(4);
        if (File.Length > 0) parts.Add(File);
        if (ObjectPath.Length > 0) parts.Add(ObjectPath);
        if (Field.Length > 0) parts.Add(Field);
        parts.Add(Message);
        return string.Join(": ", parts);
    }
}

/// <summary>Carries a content error out of the binder's recursion; caught at the load boundary and never leaves it.</summary>
internal sealed class ContentException : Exception
{
    public ContentException(ContentError error) : this(new[] { error }) { }

    /// <summary>Every fault of one file, first met first; a file is reported whole, not one fault per load.</summary>
    public ContentException(IReadOnlyList<ContentError> errors) : base(errors[0].ToString()) => Errors = errors;

    public ContentError Error => Errors[0];
    public IReadOnlyList<ContentError> Errors { get; }
}
