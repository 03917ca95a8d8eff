namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Content;

/// <summary>
/// Names a drawing program. The engine draws sprites itself, so a shader is only a name that
/// materials carry and game code can branch on; content makes them as data files.
/// </summary>
public sealed class Shader : DataAsset
{
    public Shader() { }
    public Shader(string name) => this.name = name;
}

/// <summary>A shader with its inputs: a main texture and named float properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Shader? shader;
    public Texture2D? mainTexture;

    public Material(Shader? shader) => this.shader = shader;

    public string shaderName => shader?.name ?? "";

    public bool HasProperty(string property) => floats.ContainsKey(property);
    public void SetFloat(string property, float value) => floats[property] = value;

    /// <summary>The property's value, or 0 when the material has no such property.</summary>
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
}
