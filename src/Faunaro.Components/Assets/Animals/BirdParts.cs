namespace Faunaro.Assets.Animals;

/// <summary>The parts of a built bird, handed to a species' decoration step.</summary>
internal sealed class BirdParts
{
    public required RigBuilder Builder;
    public required BirdShape Shape;
    public int Body;
    public int Head;
    public int Tail;
    public MeshBuilder HeadMesh => Builder.MeshOf(Head);
    public MeshBuilder BodyMesh => Builder.MeshOf(Body);
    public MeshBuilder TailMesh => Builder.MeshOf(Tail);
}
