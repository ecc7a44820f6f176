using System.Numerics;
using Rl = Raylib_cs;

namespace Faunaro.Bench.Window;

/// <summary>One line of interface text for the bare loop: NUL-terminated UTF-8 in a pinned buffer, placed in raylib pixels.</summary>
internal readonly record struct BareTextLine(byte[] Utf8, bool Bold, Vector2 Position, Vector2 Origin, float Rotation, float Size, Rl.Color Tint);
