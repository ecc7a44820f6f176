/*
 * Gives QuadrupedBuilder a complete default animal, so a species sets only what differs. Ratios
 * such as KneeShare or FrontZ scale with the length they refer to, while leg, neck and tail radii
 * are absolute and do not follow a change in body size. Angles are in radians, and null colours or
 * paints fall back to another choice when the parts are built.
 */
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

/// <summary>
/// Proportions and palette of a four-legged mammal; lengths in units (about 1 = a mid-size animal's
/// height). <see cref="QuadrupedBuilder"/> turns it into parts; <see cref="Decorate"/> adds what is
/// particular to a species (horns, mane, trunk, hump).
/// </summary>
internal sealed class QuadrupedShape
{
    public float BodyLength = 1f;
    public float BodyWidth = 0.42f;
    public float BodyHeight = 0.42f;
    public float ChestScale = 1f;
    /// <summary>
    /// Zero omits the rump ellipsoid.
    /// </summary>
    public float RumpScale = 0f;
    public float LegLength = 0.5f;
    public float LegRadius = 0.055f;
    public float ThighScale = 1.35f;
    public float KneeShare = 0.5f;
    public float LegSpread = 0.6f;
    /// <summary>
    /// Front and hind leg offsets are shares of BodyLength measured from the body's centre, both
    /// positive.
    /// </summary>
    public float FrontZ = 0.34f;
    public float HindZ = 0.33f;
    public float FrontLegScale = 1f;
    public FootKind Feet = FootKind.Paw;

    public float NeckLength = 0.18f;
    public float NeckRadius = 0.1f;
    /// <summary>
    /// Zero points the neck straight forward; larger values raise it.
    /// </summary>
    public float NeckAngle = 0.8f;
    public float NeckBase = 0.2f;

    public float HeadLength = 0.26f;
    public float HeadWidth = 0.22f;
    public float HeadHeight = 0.2f;
    public float HeadPitch = 0f;
    public float SnoutLength = 0.14f;
    public float SnoutWidth = 0.11f;
    public float SnoutHeight = 0.09f;
    public float SnoutDrop = 0f;
    public bool Jaw = true;
    public float EyeSize = 0.028f;
    public bool EyeWhites = true;

    public EarKind Ears = EarKind.Pointy;
    public float EarSize = 0.07f;
    public TailKind Tail = TailKind.Thin;
    public float TailLength = 0.35f;
    public float TailRadius = 0.03f;
    public float TailLift = 0.3f;
    public float TailCurl = 0.3f;

    public Color32 Coat = Palette.Hex(0x8A6A4A);
    public Color32 Belly = Palette.Hex(0xC9B08C);
    /// <summary>
    /// Falls back to Coat, while SnoutColor falls back to the resolved head colour.
    /// </summary>
    public Color32? HeadColor;
    public Color32? SnoutColor;
    public Color32? LowerLegColor;
    public Color32 FootColor = Palette.Hex(0x4A3A2E);
    public Color32 NoseColor = Palette.Nose;
    public Color32 EarInner = Palette.Pink;
    public Color32? TailTip;
    public Paint? BodyPaint;
    public Paint? HeadPaint;
    /// <summary>
    /// When set, it takes precedence over Coat and LowerLegColor on both leg segments, but not on
    /// the feet.
    /// </summary>
    public Paint? LegPaint;

    public float GaitPeriod = 1f;
    public AttackStyle AttackA = AttackStyle.Lunge;
    public AttackStyle AttackB = AttackStyle.Rear;
    public bool Hops;
    public Action<QuadrupedParts>? Decorate;
}
