/*
 * Checks the text NumberText builds from a fixed prefix and a changing number: its exact
 * characters, and that writing a new value allocates nothing.
 */
using Faunaro.Viewer;
using Xunit;

namespace Faunaro.Tests.Viewer;

public class NumberTextTests
{
    [Theory]
    [InlineData("yarıcap: ", 17.876305f, "yarıcap: 17.876305")]
    [InlineData("yarıcap: ", 0f, "yarıcap: 0")]
    [InlineData("", -0.5f, "-0.5")]
    [InlineData("", 1e20f, "1E+20")]
    [InlineData("", -3.4028235e38f, "-3.4028235E+38")]
    [InlineData("x ", float.NaN, "x NaN")]
    public void The_text_is_the_prefix_and_the_number_as_written_in_invariant_culture(string prefix, float value, string expected)
    {
        var text = new NumberText(prefix);
        Assert.Equal(expected, text.For(value).ToString());
        Assert.Equal(expected, text.For(value).ToString()); // the same value again
    }

    [Fact]
    public void A_changing_number_is_written_without_allocating()
    {
        var text = new NumberText("yarıcap: ");
        // The first call runs outside the measurement, so one-time costs such as compiling the
        // method are not counted.
        text.For(1f);
        // This counter covers the current thread only, so tests running beside it do not add to
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int length = 0;
        for (int i = 0; i < 1000; i++) length += text.For(i * 0.37f).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("yarıcap: 2.22", text.For(6f * 0.37f).ToString());
        Assert.True(length > 0);
    }
}
