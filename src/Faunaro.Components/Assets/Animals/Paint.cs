using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

/// <summary>Colours a triangle from its centre, in the local space of the part being built.</summary>
internal delegate Color32 Paint(System.Numerics.Vector3 point);
