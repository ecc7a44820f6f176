using System.Numerics;

namespace Faunaro.Assets.Animals;

/// <summary>The parts of a built quadruped, handed to a species' decoration step.</summary>
internal sealed class QuadrupedParts
{
    public required RigBuilder Builder;
    public required QuadrupedShape Shape;
    public int Body;
    public int Neck;
    public int Head;
    public int Jaw = -1;
    public int[] Tail = [];
    /// <summary>Head ellipsoid centre and radii, in head space.</summary>
    public Vector3 HeadCenter;
    public Vector3 HeadRadii;
    /// <summary>Snout ellipsoid centre and radii, in head space.</summary>
    public Vector3 SnoutCenter;
    public Vector3 SnoutRadii;
    /// <summary>Neck direction (unit, neck space) and end point.</summary>
    public Vector3 NeckDir;

    public MeshBuilder BodyMesh => Builder.MeshOf(Body);
    public MeshBuilder NeckMesh => Builder.MeshOf(Neck);
    public MeshBuilder HeadMesh => Builder.MeshOf(Head);
}
