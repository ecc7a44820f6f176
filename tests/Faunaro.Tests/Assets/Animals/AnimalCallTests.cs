/*
 * Checks the sounds of the animals: that calls are loud enough, within range and of sensible
 * length, that chosen calls differ in brightness, and that rendering does not depend on order.
 * Samples are rendered when first read, so the last test builds the same animals twice and reads
 * their calls in opposite orders.
 */
using Xunit;
using Faunaro.Assets.Animals;

namespace Faunaro.Tests.Assets.Animals;

public class AnimalCallTests
{
    public static TheoryData<int> Indices => Posed.AllIndices();

    [Theory]
    [MemberData(nameof(Indices))]
    public void Calls_are_audible_in_range_and_of_call_length(int index)
    {
        var bp = Posed.Animal(index);
        Assert.InRange(bp.Calls.Length, 2, 3);
        foreach (var call in bp.Calls)
        {
            Assert.False(string.IsNullOrWhiteSpace(call.Name));
            Assert.InRange(call.Duration, 0.2f, 1.5f);
            double sum = 0;
            foreach (var s in call.Samples)
            {
                Assert.InRange(s, -1f, 1f);
                sum += s * s;
            }
            // Root mean square, the square root of the average squared sample. A pure tone with a
            // peak of 0.1 gives about 0.071 and passes, one with a peak of 0.07 gives about 0.049
            // and fails. A call without samples gives NaN, which fails too.
            var rms = Math.Sqrt(sum / call.Samples.Length);
            Assert.True(rms > 0.05, $"{bp.Species} {call.Name} is almost silent (rms {rms:0.000})");
        }
        Assert.Equal(bp.Calls.Length, bp.Calls.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Different_calls_sound_different()
    {
        // Zero-crossing rate is a rough pitch/brightness measure: a bark, a chirp and a moo must differ.
        static double Crossings(AnimalCall c)
        {
            var n = 0;
            // Counts changes of sign between neighbours, with zero taken as positive. A 440 Hz
            // tone crosses about 880 times a second; dividing by the duration makes long and short
            // calls comparable.
            for (var i = 1; i < c.Samples.Length; i++)
                if (c.Samples[i - 1] < 0f != c.Samples[i] < 0f) n++;
            return n / (double)c.Duration;
        }
        var moo = Crossings(Posed.Animal(6).Calls[0]);
        var bark = Crossings(Posed.Animal(2).Calls[0]);
        var chirp = Crossings(Posed.Animal(19).Calls[1]);
        var hiss = Crossings(Posed.Animal(22).Calls[1]);
        Assert.True(moo < bark && bark < chirp && chirp < hiss, $"moo {moo:0} bark {bark:0} chirp {chirp:0} hiss {hiss:0}");
        Assert.Equal(AnimalCall.SampleRate, 22050);
    }

    [Fact]
    public void Calls_rendered_late_and_in_any_order_sound_as_in_another_build()
    {
        // The calls are rendered when first heard: whatever order the animals' calls are played in,
        // each sounds the same as the same call of another build, and has the length it promised.
        int[] animals = [2, 6, 19, 22, 39];
        var first = animals.Select(AnimalLibrary.Build).ToArray();
        // Reading Samples forces the rendering, here from first to last. The second build is read
        // backwards below, so state carried from one call to the next would show as a difference.
        foreach (var call in first.SelectMany(b => b.Calls)) _ = call.Samples;
        var second = animals.Select(AnimalLibrary.Build).ToArray();
        for (var a = animals.Length - 1; a >= 0; a--)
        {
            for (var c = second[a].Calls.Length - 1; c >= 0; c--)
            {
                var late = second[a].Calls[c];
                // SampleCount is evaluated before Samples, so it is the promised length, read
                // before this call is rendered here.
                Assert.Equal(late.SampleCount, late.Samples.Length);
                Assert.Equal(first[a].Calls[c].Samples, late.Samples);
            }
        }
    }
}
