using System.Text;
using Faunaro.Engine.Logging;
using Xunit;

namespace Faunaro.Engine.Tests.Logging;

public class LogLineTests
{
    // "ab" then two faces (U+1F600, two UTF-16 units each): a0 b1 hi2 lo3 hi4 lo5.
    private const string Faces = "ab\U0001F600\U0001F600";

    public static TheoryData<int, string, int> Cuts => new()
    {
        { 2, "ab", 4 },                      // the cut falls between characters
        { 3, "ab", 4 },                      // it would keep the first face's high half alone: the whole face goes
        { 4, "ab\U0001F600", 2 },            // between the two faces
        { 5, "ab\U0001F600", 2 },            // it would split the second face
        { 6, Faces, 0 },                     // the line fits: nothing is cut
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_never_keeps_half_of_a_character_outside_the_basic_plane(int maxChars, string kept, int more)
    {
        var line = LogLine.Cap(Faces, maxChars);

        Assert.Equal(more == 0 ? Faces : $"{kept} … [{more} more characters]", line);
        // A strict encoder refuses a lone surrogate, as the log file's UTF-8 would mangle it.
        new UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(line);
    }

    [Fact]
    public void A_file_line_cut_among_faces_is_still_valid_utf8()
    {
        var folder = TempFolder.Create();
        try
        {
            // An odd-length start, so that a cut at an even count falls inside a face.
            var huge = "x" + string.Concat(Enumerable.Repeat("\U0001F600", 400_000));
            using (var sink = new RollingFileLogSink(folder, maxBytes: 64 * 1024, keep: 1))
                sink.Write(LogLevel.Info, huge);
            var bytes = File.ReadAllBytes(Path.Combine(folder, RollingFileLogSink.FileName));
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            Assert.Matches("^\\S+ INFO  x(\U0001F600)+ … \\[\\d+ more characters\\]\n$", text);
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }
}
