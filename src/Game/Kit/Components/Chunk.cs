using System.Numerics;
using Merivane.Engine;

namespace VTGameplay;

/// <summary>A piece of a level built from pieces: where the next piece attaches.</summary>
public class Chunk : Behaviour
{
    [SerializeField] Vector3 m_endPoint;
    [SerializeField] Vector3 m_helperLinesOffset;
    [SerializeField] bool m_drawGizmos = true;

    public Vector3 EndPoint => m_endPoint;
    public Vector3 HelperLinesOffset { get => m_helperLinesOffset; set => m_helperLinesOffset = value; }
    public bool DrawGizmos { get => m_drawGizmos; set => m_drawGizmos = value; }

    public void SetEndPoint(Vector3 point) => m_endPoint = point;

    public void HandleCleanChunks() => Destroy(GameObject);
}
