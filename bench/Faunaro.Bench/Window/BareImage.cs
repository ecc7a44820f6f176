using Rl = Raylib_cs;

namespace Faunaro.Bench.Window;

/// <summary>
/// One interface image of the bare loop in raylib pixels: a plain or rounded rectangle, or a picture
/// (Texture.Id non-zero) stretched over <see cref="Dest"/>.
/// </summary>
internal readonly record struct BareImage(Rl.Texture2D Texture, Rl.Rectangle Source, Rl.Rectangle Dest, float Rotation, float Roundness, Rl.Color Tint);
