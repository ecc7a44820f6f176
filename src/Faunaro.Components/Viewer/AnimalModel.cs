using Faunaro.Assets.Animals;

namespace Faunaro.Viewer;

/// <summary>
/// An animal object's parts as the blueprint lists them: one scene object per part, in part order,
/// so a pose array from a clip maps index for index onto <see cref="Parts"/>.
/// </summary>
public sealed class AnimalModel : Component
{
    public AnimalBlueprint? Blueprint;
    public Transform[] Parts = [];

    /// <summary>Writes each part's local pose.</summary>
    public void Apply(ReadOnlySpan<PartPose> poses)
    {
        var parts = Parts;
        for (var i = 0; i < parts.Length && i < poses.Length; i++)
        {
            var t = parts[i];
            t.LocalPosition = poses[i].Position;
            t.LocalRotation = poses[i].Rotation;
            t.LocalScale = poses[i].Scale;
        }
    }
}
