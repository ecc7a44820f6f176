namespace Faunaro.Assets.Animals;

/// <summary>
/// Everything the viewer needs to show one animal: its parts (meshes with rest poses), one clip per
/// name of its catalogue row, an idle clip and its calls.
/// </summary>
public sealed class AnimalBlueprint
{
    internal AnimalBlueprint(int index, string species, string displayName, PartTemplate[] parts,
        AnimalClip[] clips, AnimalClip idle, AnimalCall[] calls)
    {
        Index = index;
        Species = species;
        DisplayName = displayName;
        Parts = parts;
        Clips = clips;
        Idle = idle;
        Calls = calls;
    }

    /// <summary>Catalogue row, 0..39.</summary>
    public int Index { get; }
    public string Species { get; }
    public string DisplayName { get; }
    public PartTemplate[] Parts { get; }
    /// <summary>One clip per animation name of the catalogue row, in row order.</summary>
    public AnimalClip[] Clips { get; }
    public AnimalClip Idle { get; }
    public AnimalCall[] Calls { get; }

    /// <summary>
    /// The clip an animation parameter value plays: 0 is idle, k in 1..Clips.Length plays the k-th name
    /// of the row; any other value falls back to idle.
    /// </summary>
    public AnimalClip ClipForValue(int hareket) =>
        hareket >= 1 && hareket <= Clips.Length ? Clips[hareket - 1] : Idle;

    public int TriangleCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Parts.Length; i++) n += Parts[i].Mesh.TriangleCount;
            return n;
        }
    }

    /// <summary>Writes the rest pose of every part.</summary>
    public void WriteRestPoses(Span<PartPose> poses)
    {
        for (var i = 0; i < Parts.Length; i++) poses[i] = Parts[i].RestPose;
    }
}
