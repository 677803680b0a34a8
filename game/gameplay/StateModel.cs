using Engine;

namespace Antline;

/// <summary>One pose of an animated hand and the scene object shown with it.</summary>
[Serializable]
public sealed class StateModel
{
    public int stateNumber;
    public GameObject? go;
}
