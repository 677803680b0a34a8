namespace Engine;

/// <summary>
/// How a surface is shaded by the lit shader: a main colour (alpha below 1 draws see-through) and
/// a few parameters. A material may be shared by many renderers; <see cref="MeshRenderer.Material"/>
/// gives a renderer its own copy the first time it is asked for, so recolouring one object leaves
/// the others alone.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material")
    {
        Name = name;
        Color = color;
    }

    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Glossiness = source.Glossiness;
        Metallic = source.Metallic;
        Specular = source.Specular;
        Emission = source.Emission;
    }

    public string Name { get; set; }

    /// <summary>The main colour; it may change every frame.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>0 = broad dull highlight, 1 = small sharp one.</summary>
    public float Glossiness { get; set; } = 0.4f;

    /// <summary>0 = plastic-like, 1 = metal: tinted highlight and a mirrored sky.</summary>
    public float Metallic { get; set; }

    /// <summary>Strength of the highlight, 0..1.</summary>
    public float Specular { get; set; } = 0.35f;

    /// <summary>0 = fully lit, 1 = shows its colour as is (no shading).</summary>
    public float Emission { get; set; }

    public Material Clone() => new(this);

    public override string ToString() => $"Material '{Name}' {Color}";
}
