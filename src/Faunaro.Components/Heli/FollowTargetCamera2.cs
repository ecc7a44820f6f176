namespace Faunaro.Heli;

/// <summary>The suffixed name of <see cref="FollowTargetCamera"/>; the same class.</summary>
public sealed class FollowTargetCamera2 : FollowTargetCamera;
