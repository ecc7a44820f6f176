/*
 * Checks how a report's text is recovered from its scrambled Base64 form. One test uses bytes
 * worked out by hand, so it does not depend on the test helper's encoder; the others encode a
 * sample report with that helper and expect the event text back unchanged.
 */
using System.Text;
using Faunaro.Services.Stats;

namespace Faunaro.Services.Tests.Stats;

public class ReportDecoderTests
{
    [Fact]
    public void Unscrambles_a_hand_worked_vector_with_wrap_around()
    {
        // Key "0123...": '{' (123) + '0' (48) = 171; '}' (125) + '1' (49) = 174; 0xC5 (197) + '2' (50) = 247;
        // 0xFF (255) + '3' (51) = 306 -> 50. Base64 of AB AE F7 32 is "q673Mg==".
        var decoder = new ReportDecoder("0123456789abcdef0123456789abcdef");

        // Decoding subtracts the key byte modulo 256: 171 - 48 = 123, and for the wrapped last
        // byte 50 - 51 = -1, which becomes 255.
        byte[] plain = decoder.Unscramble(Convert.FromBase64String("q673Mg=="));

        Assert.Equal(new byte[] { 123, 125, 0xC5, 0xFF }, plain);
    }

    [Theory]
    [InlineData(600)]     // a 600-character event: over a kilobyte of JSON
    [InlineData(5000)]
    public void A_report_longer_than_a_kilobyte_decodes_whole(int length)
    {
        // The phrase has 7 characters, so 600 needs 600 / 7 + 1 = 86 repeats, 602 characters, cut
        // back to 600.
        string olay = string.Concat(Enumerable.Repeat("Ödüllü ", length / 7 + 1))[..length];
        string json = ReportWire.Json(ReportWire.SampleValues(olay: olay));
        Assert.True(Encoding.UTF8.GetByteCount(json) > 1024);
        var decoder = new ReportDecoder(ServicesRun.Key);

        Assert.True(decoder.TryDecode(Encoding.ASCII.GetBytes(ReportWire.Encode(json)), out UsageReport? report, out string error), error);
        Assert.Equal(olay, report.Event);
    }

    [Fact]
    public void The_key_repeats_over_bytes_not_characters()
    {
        // 20 Turkish letters are 40 UTF-8 bytes: the key wraps at byte 32, inside the text.
        string json = ReportWire.Json(ReportWire.SampleValues(olay: new string('ş', 20)));
        var decoder = new ReportDecoder(ServicesRun.Key);

        // A key advanced once per character would fall out of step at the first two-byte letter
        // and garble the rest.
        Assert.True(decoder.TryDecode(Encoding.ASCII.GetBytes(ReportWire.Encode(json)), out UsageReport? report, out string error), error);
        Assert.Equal(new string('ş', 20), report.Event);
    }
}
