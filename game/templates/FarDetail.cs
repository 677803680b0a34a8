using Engine;

namespace Antline;

/// <summary>
/// The simpler meshes level pieces are drawn with from afar: at 540 × 960 a hand or a cup past
/// this distance is a few dozen pixels across, where fewer facets look the same and cost less.
/// </summary>
public static class FarDetail
{
    /// <summary>Distance from the camera past which a piece shows its far mesh.</summary>
    public const float Distance = 25f;

    /// <summary>Gives <paramref name="filter"/> its far mesh.</summary>
    public static MeshFilter Far(this MeshFilter filter, Mesh far)
    {
        filter.LowDetailMesh = far;
        filter.LowDetailDistance = Distance;
        return filter;
    }
}
