using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// What the lit shader gets per drawn object (five texels of the instance texture): its world matrix with the colour folded into the
/// matrix's unused column (M14, M24, M34, M44), and the material parameters.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public const int Size = 80;

    public Matrix4x4 Transform;
    public Vector4 Params;

    public static InstanceData Create(in Matrix4x4 world, Color color, Vector4 parameters)
    {
        var m = world;
        m.M14 = color.R;
        m.M24 = color.G;
        m.M34 = color.B;
        m.M44 = color.A;
        return new InstanceData { Transform = m, Params = parameters };
    }

    /// <summary>Fills <paramref name="d"/> in place: no copy of the 80 bytes on the way.</summary>
    public static void Write(ref InstanceData d, in Matrix4x4 world, Color color, Material material)
        => Write(ref d, world, color, ParamsOf(material));

    /// <summary>Fills <paramref name="d"/> in place with its own fifth texel.</summary>
    public static void Write(ref InstanceData d, in Matrix4x4 world, Color color, Vector4 parameters)
    {
        d.Transform = world;
        d.Transform.M14 = color.R;
        d.Transform.M24 = color.G;
        d.Transform.M34 = color.B;
        d.Transform.M44 = color.A;
        d.Params = parameters;
    }

    public static Vector4 ParamsOf(Material m) => new(m.Glossiness, m.Metallic, m.Specular, m.Emission);
}
