namespace Faunaro.Assets.Animals;

/// <summary>
/// One leg: an upper part (hip pivot) and an optional lower part (knee pivot), both hanging along their
/// local -y at rest unless <see cref="Sprawl"/> (reptiles, spiders: the upper part reaches sideways).
/// </summary>
internal readonly record struct LegRig(int Upper, int Lower, float Side, bool Front, int Order, bool Sprawl, float Length, bool Arm = false);
