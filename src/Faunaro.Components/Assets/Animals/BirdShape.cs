/*
 * Holds the defaults a species overrides before BirdBuilder.Build reads them once to make the
 * meshes and rest poses.
 */
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

/// <summary>Proportions and palette of a standing bird; see <see cref="BirdBuilder"/>.</summary>
internal sealed class BirdShape
{
    /// <summary>
    /// Full extents, which the builder halves into ellipsoid radii: 0.42 long gives 0.21.
    /// </summary>
    public float BodyLength = 0.42f;
    public float BodyWidth = 0.26f;
    public float BodyHeight = 0.26f;
    /// <summary>Rest tilt of the body (negative = nose up, as a perched bird stands).</summary>
    public float BodyPitch = -0.6f;
    public float LegLength = 0.2f;
    public float LegRadius = 0.014f;
    public float NeckLength = 0.08f;
    public float NeckRadius = 0.07f;
    public float HeadRadius = 0.085f;
    public float BeakLength = 0.08f;
    /// <summary>
    /// Also drops the beak's tip by half this value; zero leaves out the hook cone.
    /// </summary>
    public float BeakHook = 0.04f;
    /// <summary>
    /// Split 42% inner, 58% outer: 0.5 puts the tip joint 0.21 from the shoulder.
    /// </summary>
    public float WingLength = 0.5f;
    public float WingChord = 0.2f;
    public float TailLength = 0.2f;
    public float TailWidth = 0.12f;
    public float EyeSize = 0.016f;

    public Color32 Body = Palette.Hex(0x6A4A30);
    public Color32 Belly = Palette.Hex(0x7A5A3A);
    public Color32 HeadColor = Palette.Hex(0x6A4A30);
    public Color32 Beak = Palette.Hex(0xE8B830);
    public Color32 Legs = Palette.Hex(0xE8B830);
    public Color32 Wing = Palette.Hex(0x5A3E28);
    public Color32 WingTip = Palette.Hex(0x3A281A);
    public Color32 Tail = Palette.Hex(0x5A3E28);
    public Color32? EyeRing;
    /// <summary>
    /// Replaces Wing on the inner wing only; the outer part keeps WingTip.
    /// </summary>
    public Paint? WingPaint;
    /// <summary>
    /// Runs last, once every part index exists.
    /// </summary>
    public Action<BirdParts>? Decorate;
}
