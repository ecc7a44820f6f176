/*
 * Checks clips whose samples come from a function: it runs on the first read of Samples, its
 * result is kept, and its length must match the count given up front.
 */
using Faunaro.Engine.Audio;
using Xunit;

namespace Faunaro.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void A_clip_made_from_a_recipe_renders_it_when_its_samples_are_first_read_and_only_then()
    {
        var renders = 0;
        // Four samples at 2 per second give the 2 seconds expected below, known without rendering.
        var clip = new AudioClip("hum", 4, () =>
        {
            renders++;
            return [0.1f, -0.2f, 0.3f, -0.4f];
        }, 2);

        Assert.Equal(0, renders);
        Assert.Equal(2f, clip.Length);
        Assert.Equal(4, clip.SampleCount);
        Assert.Equal(0, renders);

        var first = clip.Samples;
        Assert.Same(first, clip.Samples);
        Assert.Equal(1, renders);
        Assert.Equal([0.1f, -0.2f, 0.3f, -0.4f], first);
    }

    [Fact]
    public void A_recipe_that_renders_another_length_than_it_promised_is_reported_by_name()
    {
        var clip = new AudioClip("short hum", 10, () => new float[3], 100);
        // Construction succeeds; the mismatch of 3 against 10 only surfaces when the samples are
        // read.
        var error = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("short hum", error.Message);
        Assert.Contains("10", error.Message);
    }
}
