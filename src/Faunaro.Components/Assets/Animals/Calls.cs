/*
 * Builds animal sounds as short chains of calls on a CallSynth. Each recipe takes a fresh synth
 * from S with a seed of its own, adds voiced stretches and silences in playing order, may apply a
 * tremolo, and ends with Finish, which yields the AnimalCall under a name. The class holds no
 * fields, so the recipes don't depend on one another. Where a recipe takes k, it multiplies the
 * pitch curve, the bracketed frequencies or both, while the durations and envelopes keep their
 * numbers.
 */
namespace Faunaro.Assets.Animals;

/// <summary>The call recipes. <paramref name="k"/> scales pitch, so one recipe serves kin of different size.</summary>
internal static class Calls
{
    /// <summary>
    /// The seeds in use run from 11 to 46, one per recipe, and stay the same from call to call.
    /// Give a new recipe a number outside that range to keep them distinct.
    /// </summary>
    private static CallSynth S(int seed) => new(seed);

    /// <summary>
    /// With times at zero or less the loop is skipped and Finish runs on a synth with nothing
    /// added. The name has just two forms, so times = 3 is still called "bark twice".
    /// </summary>
    public static AnimalCall Bark(float k = 1f, int times = 1)
    {
        var s = S(11);
        for (var i = 0; i < times; i++)
        {
            // With k = 1 the pitch falls from 520 at t = 0 to 320 at t = 1. With k = 0.5 it falls
            // from 260 to 160, and the bracketed values become 350 and 800.
            s.Voice(0.22f, t => k * (520f - 200f * t), CallSynth.Pluck(0.08f), 0.8f, 0.25f, [700f * k, 1600f * k], 0.5f);
            // The gap goes between barks only: two barks give voice, silence, voice, with no
            // trailing pause, unlike the loops in Chirp or Squeak.
            if (i < times - 1) s.Silence(0.12f);
        }
        return s.Finish(times > 1 ? "bark twice" : "bark");
    }

    /// <summary>
    /// The tremolo rate scales with k here, so k = 0.5 gives 14 instead of 28; Purr, Croak, Baa and
    /// Groan keep theirs fixed.
    /// </summary>
    public static AnimalCall Growl(float k = 1f) =>
        S(12).Voice(0.9f, t => k * 95f, CallSynth.Swell(0.15f, 0.25f), 0.9f, 0.45f, [320f * k, 900f * k], 0.5f)
            .Tremolo(28f * k, 0.55f).Finish("growl");

    public static AnimalCall Whine(float k = 1f) =>
        S(13).Voice(0.6f, CallSynth.Arc(780f * k, 1050f * k, 820f * k), CallSynth.Swell(0.2f, 0.4f), 0.15f, 0.02f, vibratoHz: 6f, vibratoDepth: 0.03f).Finish("whine");

    public static AnimalCall Howl(float k = 1f) =>
        S(14).Voice(1.5f, CallSynth.Arc(380f * k, 640f * k, 470f * k), CallSynth.Swell(0.25f, 0.35f), 0.2f, 0.03f, [900f * k], 0.8f, 5f, 0.015f).Finish("howl");

    public static AnimalCall Roar(float k = 1f) =>
        S(15).Voice(1.4f, CallSynth.Arc(150f * k, 175f * k, 95f * k), CallSynth.Swell(0.12f, 0.5f), 0.95f, 0.5f, [420f * k, 1150f * k, 2300f * k], 0.45f, 9f, 0.04f)
            .Finish("roar");

    public static AnimalCall Chuff(float k = 1f)
    {
        var s = S(16);
        // The pitch lambda ignores t, so each of the three puffs holds 120 * k throughout. Each is
        // followed by a silence, the last one included.
        for (var i = 0; i < 3; i++) s.Voice(0.12f, t => 120f * k, CallSynth.Pluck(0.1f), 0.4f, 0.8f, [500f * k, 1300f * k], 0.6f).Silence(0.08f);
        return s.Finish("chuff");
    }

    /// <summary>
    /// The formantShift value falls in a straight line from 1.3 at t = 0, through 1 at t = 0.5, to
    /// 0.7 at t = 1.
    /// </summary>
    public static AnimalCall Meow(float k = 1f) =>
        S(17).Voice(0.7f, CallSynth.Arc(520f * k, 820f * k, 560f * k), CallSynth.Swell(0.15f, 0.35f), 0.7f, 0.05f, [900f * k, 2400f * k], 0.35f,
            formantShift: t => 1.3f - 0.6f * t).Finish("meow");

    /// <summary>
    /// Only the pitch follows k. With k = 0.5 it drops to 30, while the bracketed 250 and 700 and
    /// the tremolo rate stay as they are.
    /// </summary>
    public static AnimalCall Purr(float k = 1f) =>
        S(18).Voice(1.1f, t => 60f * k, CallSynth.Swell(0.2f, 0.2f), 0.8f, 0.6f, [250f, 700f], 0.6f).Tremolo(24f, 0.85f).Finish("purr");

    /// <summary>
    /// Here k reaches the bracketed values alone, so k = 0.5 gives 1900 and 3250; the pitch lambda
    /// stays at 100 for any size.
    /// </summary>
    public static AnimalCall Hiss(float k = 1f) =>
        S(19).Voice(0.8f, t => 100f, CallSynth.Swell(0.05f, 0.4f), 0f, 1f, [3800f * k, 6500f * k], 0.5f).Finish("hiss");

    public static AnimalCall Rattle() =>
        S(20).Voice(1f, t => 100f, CallSynth.Swell(0.05f, 0.2f), 0f, 1f, [5000f, 8000f], 0.6f).Tremolo(45f, 0.95f).Finish("rattle");

    /// <summary>
    /// The pitch rises from 2600 to 4100 at k = 1. As k comes first, Chirp(2) means a pitch factor
    /// of 2, not two chirps, so pass times by name.
    /// </summary>
    public static AnimalCall Chirp(float k = 1f, int times = 3)
    {
        var s = S(21);
        for (var i = 0; i < times; i++) s.Voice(0.09f, t => k * (2600f + 1500f * t), CallSynth.Pluck(0.2f), 0.05f).Silence(0.06f);
        return s.Finish("chirp");
    }

    public static AnimalCall Screech(float k = 1f) =>
        S(22).Voice(0.9f, CallSynth.Arc(2100f * k, 2500f * k, 1700f * k), CallSynth.Swell(0.05f, 0.5f), 0.6f, 0.3f, [2500f * k, 4200f * k], 0.4f, 18f, 0.05f)
            .Finish("screech");

    public static AnimalCall Squawk(float k = 1f) =>
        S(23).Voice(0.45f, CallSynth.Arc(700f * k, 850f * k, 600f * k), CallSynth.Swell(0.05f, 0.4f), 1f, 0.3f, [1300f * k, 2700f * k], 0.3f, 30f, 0.06f)
            .Finish("squawk");

    /// <summary>
    /// A fixed melody of four notes: 620, 720, 680, then a longer one built on 760, 800 and 560.
    /// The first three are each followed by a short silence and the last is not.
    /// </summary>
    public static AnimalCall Crow()
    {
        var s = S(24);
        s.Voice(0.16f, t => 620f, CallSynth.Swell(0.2f, 0.3f), 0.9f, 0.1f, [1100f, 2600f], 0.35f).Silence(0.04f);
        s.Voice(0.14f, t => 720f, CallSynth.Swell(0.2f, 0.3f), 0.9f, 0.1f, [1200f, 2700f], 0.35f).Silence(0.04f);
        s.Voice(0.16f, t => 680f, CallSynth.Swell(0.2f, 0.3f), 0.9f, 0.1f, [1100f, 2600f], 0.35f).Silence(0.04f);
        s.Voice(0.6f, CallSynth.Arc(760f, 800f, 560f), CallSynth.Swell(0.1f, 0.5f), 0.9f, 0.1f, [1000f, 2500f], 0.35f, 7f, 0.02f);
        return s.Finish("crow");
    }

    public static AnimalCall Cluck()
    {
        var s = S(25);
        for (var i = 0; i < 3; i++) s.Voice(0.08f, t => 330f - 80f * t, CallSynth.Pluck(0.1f), 0.9f, 0.2f, [800f, 1900f], 0.4f).Silence(0.1f);
        return s.Finish("cluck");
    }

    public static AnimalCall Croak(float k = 1f) =>
        S(26).Voice(0.6f, t => 180f * k, CallSynth.Swell(0.05f, 0.2f), 1f, 0.15f, [450f * k, 1200f * k], 0.4f).Tremolo(22f, 0.95f).Finish("croak");

    /// <summary>
    /// The formantShift value follows a half sine: 0.8 at both ends and 1.3 at t = 0.5, where the
    /// sine reaches 1.
    /// </summary>
    public static AnimalCall Moo(float k = 1f) =>
        S(27).Voice(1.4f, CallSynth.Arc(105f * k, 140f * k, 95f * k), CallSynth.Swell(0.25f, 0.3f), 1f, 0.05f, [420f * k, 900f * k], 0.3f,
            formantShift: t => 0.8f + 0.5f * MathF.Sin(MathF.PI * t)).Finish("moo");

    public static AnimalCall Neigh(float k = 1f) =>
        S(28).Voice(1.2f, CallSynth.Arc(900f * k, 1000f * k, 420f * k), CallSynth.Swell(0.08f, 0.45f), 0.8f, 0.1f, [1200f * k, 2600f * k], 0.35f, 11f, 0.09f)
            .Finish("neigh");

    public static AnimalCall Snort(float k = 1f) =>
        S(29).Voice(0.35f, t => 90f * k, CallSynth.Pluck(0.1f), 0.3f, 0.85f, [350f * k, 800f * k], 0.6f).Finish("snort");

    public static AnimalCall Oink(float k = 1f)
    {
        var s = S(30);
        for (var i = 0; i < 2; i++) s.Voice(0.2f, t => k * (210f - 40f * t), CallSynth.Pluck(0.15f), 1f, 0.2f, [850f * k, 2100f * k], 0.25f).Silence(0.1f);
        return s.Finish("oink");
    }

    public static AnimalCall Squeal(float k = 1f) =>
        S(31).Voice(0.6f, CallSynth.Arc(1100f * k, 1500f * k, 1200f * k), CallSynth.Swell(0.1f, 0.3f), 0.9f, 0.15f, [1500f * k, 3200f * k], 0.4f).Finish("squeal");

    public static AnimalCall Baa(float k = 1f) =>
        S(32).Voice(0.9f, CallSynth.Glide(240f * k, 210f * k), CallSynth.Swell(0.1f, 0.35f), 0.9f, 0.05f, [750f * k, 1850f * k], 0.3f, 7f, 0.07f)
            .Tremolo(7f, 0.5f).Finish("baa");

    public static AnimalCall Trumpet() =>
        S(33).Voice(1.3f, CallSynth.Arc(420f, 640f, 480f), CallSynth.Swell(0.05f, 0.4f), 1f, 0.2f, [950f, 2400f], 0.35f, 8f, 0.03f).Finish("trumpet");

    public static AnimalCall Rumble(float k = 1f) =>
        S(34).Voice(1.2f, CallSynth.Arc(45f * k, 60f * k, 40f * k), CallSynth.Swell(0.3f, 0.3f), 0.7f, 0.1f, [150f * k, 400f * k], 0.6f).Finish("rumble");

    public static AnimalCall Squeak(float k = 1f, int times = 2)
    {
        var s = S(35);
        for (var i = 0; i < times; i++) s.Voice(0.07f, CallSynth.Arc(3200f * k, 4200f * k, 3600f * k), CallSynth.Swell(0.2f, 0.4f), 0.05f).Silence(0.07f);
        return s.Finish("squeak");
    }

    /// <summary>
    /// The factor 1 - 0.2 * t takes a fifth off the pitch, from 85 down to 68 at k = 1.
    /// </summary>
    public static AnimalCall Grunt(float k = 1f) =>
        S(36).Voice(0.5f, t => 85f * k * (1f - 0.2f * t), CallSynth.Pluck(0.1f), 1f, 0.35f, [300f * k, 750f * k], 0.45f).Finish("grunt");

    public static AnimalCall Honk(float k = 1f)
    {
        var s = S(37);
        for (var i = 0; i < 3; i++) s.Voice(0.15f, t => 130f * k, CallSynth.Swell(0.2f, 0.4f), 1f, 0.1f, [500f * k, 1100f * k], 0.35f).Silence(0.07f);
        return s.Finish("honk");
    }

    /// <summary>
    /// The order of parameters is the reverse of Bark, Chirp and Squeak: Click(2) means two clicks,
    /// while Squeak(2) means a pitch factor of 2.
    /// </summary>
    public static AnimalCall Click(int times = 6, float k = 1f)
    {
        var s = S(38);
        for (var i = 0; i < times; i++) s.Voice(0.012f, t => 100f, CallSynth.Pluck(0.05f), 0f, 1f, [3000f * k, 5200f * k], 0.5f).Silence(0.06f);
        return s.Finish("click");
    }

    public static AnimalCall Chatter(float k = 1f)
    {
        var s = S(39);
        for (var i = 0; i < 8; i++) s.Voice(0.04f, t => k * (2300f - 600f * t), CallSynth.Pluck(0.1f), 0.5f, 0.2f, [2500f * k], 0.5f).Silence(0.035f);
        return s.Finish("chatter");
    }

    public static AnimalCall Bray(float k = 1f)
    {
        var s = S(40);
        // Each pass sets a high note at 420 * k directly against a low one at 250 * k. No silence
        // is added, so the call runs high, low, high, low without a gap.
        for (var i = 0; i < 2; i++)
        {
            s.Voice(0.28f, t => 420f * k, CallSynth.Swell(0.1f, 0.3f), 1f, 0.1f, [1000f * k, 2300f * k], 0.3f);
            s.Voice(0.3f, t => 250f * k, CallSynth.Swell(0.1f, 0.3f), 1f, 0.15f, [650f * k, 1500f * k], 0.3f);
        }
        return s.Finish("bray");
    }

    /// <summary>
    /// The arc is given a middle value below both ends, 110 against 130 and 150, and formantShift
    /// climbs from 0.7 to 1.3.
    /// </summary>
    public static AnimalCall Groan(float k = 1f) =>
        S(41).Voice(1.1f, CallSynth.Arc(130f * k, 110f * k, 150f * k), CallSynth.Swell(0.2f, 0.3f), 1f, 0.25f, [380f * k, 1000f * k], 0.35f,
            formantShift: t => 0.7f + 0.6f * t).Tremolo(13f, 0.4f).Finish("groan");

    public static AnimalCall Bleat(float k = 1f) =>
        S(42).Voice(0.5f, CallSynth.Arc(600f * k, 700f * k, 520f * k), CallSynth.Swell(0.1f, 0.35f), 0.8f, 0.05f, [1100f * k, 2600f * k], 0.3f, 9f, 0.06f).Finish("bleat");

    public static AnimalCall Yip(float k = 1f)
    {
        var s = S(43);
        for (var i = 0; i < 3; i++) s.Voice(0.1f, t => k * (1300f - 500f * t), CallSynth.Pluck(0.1f), 0.6f, 0.15f, [1500f * k, 3000f * k], 0.45f).Silence(0.09f);
        return s.Finish("yip");
    }

    /// <summary>
    /// The pitch sinks from 70 to 40, and no bracketed frequencies are passed.
    /// </summary>
    public static AnimalCall Thump() =>
        S(44).Voice(0.25f, t => 70f - 30f * t, CallSynth.Pluck(0.02f), 0.1f, 0.2f).Finish("thump");

    public static AnimalCall Hum(float k = 1f) =>
        S(45).Voice(1.3f, t => 92f * k, CallSynth.Swell(0.3f, 0.3f), 0.3f, 0f, [280f * k], 0.8f, 4f, 0.02f).Finish("hum");

    public static AnimalCall Bellow(float k = 1f) =>
        S(46).Voice(1.3f, CallSynth.Arc(160f * k, 230f * k, 120f * k), CallSynth.Swell(0.2f, 0.4f), 1f, 0.2f, [500f * k, 1300f * k], 0.35f, 6f, 0.04f).Finish("bellow");
}
