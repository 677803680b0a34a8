using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Antline;

/// <summary>One pose of an animated hand and the scene object shown with it.</summary>
[Serializable]
// Copied with its template: the copier reaches its fields by reflection.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public sealed class StateModel
{
    public int stateNumber;
    public GameObject? go;
}
