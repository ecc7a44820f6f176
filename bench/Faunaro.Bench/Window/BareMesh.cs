using System.Numerics;
using Rl = Raylib_cs;

namespace Faunaro.Bench.Window;

/// <summary>One mesh draw of the bare loop: the raylib copy, its colour and raylib's (transposed, z-mirrored) model matrix.</summary>
internal readonly record struct BareMesh(Rl.Mesh Mesh, Rl.Color Color, bool Unlit, Matrix4x4 Transform);
