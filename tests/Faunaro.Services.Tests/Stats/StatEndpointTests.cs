/*
 * Posts to /stat.php over HTTP and checks both the status and what reached the table: good
 * reports, cut event texts, undecodable bodies, broken framing and bodies over the size limit. The
 * tests share one running service whose rows pile up, so each finds its own row by a device name
 * of its own or compares row counts before and after. BadBodies and BadFraming feed their theories
 * and also the logging test, which runs a service of its own to see only its own log lines.
 * Well-formed HTTP goes through HttpClient, broken framing through RawHttp.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Tests.Stats;

/// <summary>
/// xUnit builds one fixture for the class and runs the tests of a class one at a time. The
/// before-and-after row counts depend on that: a parallel post would shift them.
/// </summary>
public class StatEndpointTests(ServicesFixture services) : IClassFixture<ServicesFixture>
{
    private ServicesRun Run => services.Run;

    /// <summary>
    /// Non-ASCII characters may arrive as raw UTF-8 or as JSON escapes, and both must store the
    /// same text. The flag is part of the device name, so the two cases do not find each other's
    /// row.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_report_is_stored_with_its_28_values_and_the_received_time(bool escapeNonAscii)
    {
        string device = $"round-trip-{escapeNonAscii}";
        string[] values = ReportWire.SampleValues(device: device);
        string body = ReportWire.Encode(ReportWire.Json(values, escapeNonAscii));

        HttpResponseMessage response = await Run.Client.PostAsync("/stat.php", ReportWire.Body(body));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("OK", await response.Content.ReadAsStringAsync());
        Dictionary<string, string> row = Assert.Single(Run.ReadRows(), r => r["cihaz_kimligi"] == device);
        Assert.Equal(values, ReportWire.Keys.Select(k => row[k]));
        Assert.Equal("2026-05-04T03:02:01.0000000Z", row["received_utc"]);
    }

    /// <summary>
    /// 1000 and 1001 stand on both sides of the cut. The 45,000 letters alone become 60,000 Base64
    /// characters, which leaves 5,536 for the rest of the report below the 64 KiB body limit, so
    /// the long text is cut and not refused.
    /// </summary>
    [Theory]
    [InlineData(180, 180)]
    [InlineData(1000, 1000)]
    [InlineData(1001, 1000)]
    [InlineData(45_000, 1000)]
    public async Task The_event_text_is_stored_up_to_1000_characters(int sent, int stored)
    {
        string device = $"event-length-{sent}";
        // Runs through the alphabet again and again, so a text cut at the wrong end would start
        // with another letter and fail; a single repeated letter would hide that.
        string olay = string.Concat(Enumerable.Range(0, sent).Select(i => (char)('a' + i % 26)));
        string body = ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(olay: olay, device: device)));

        HttpResponseMessage response = await Run.Client.PostAsync("/stat.php", ReportWire.Body(body));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Dictionary<string, string> row = Assert.Single(Run.ReadRows(), r => r["cihaz_kimligi"] == device);
        Assert.Equal(olay[..stored], row["olay"]);
    }

    [Fact]
    public async Task A_cut_event_text_never_keeps_half_of_a_surrogate_pair()
    {
        // The lion's two UTF-16 units stand at characters 999 and 1000: the cut drops both.
        string olay = new string('a', 999) + "🦁" + "tail";
        string body = ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(olay: olay, device: "event-pair")));

        HttpResponseMessage response = await Run.Client.PostAsync("/stat.php", ReportWire.Body(body));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Dictionary<string, string> row = Assert.Single(Run.ReadRows(), r => r["cihaz_kimligi"] == "event-pair");
        // One character less than the limit of 1000: keeping the first half of the pair would
        // store text that is not valid UTF-16.
        Assert.Equal(new string('a', 999), row["olay"]);
    }

    /// <summary>
    /// Pairs of a reason, shown when a case fails, and a body. The cases break one layer after
    /// another: Base64, the cipher, the JSON syntax, the number, names and order of the keys, the
    /// type of a value, and the text encoding.
    /// </summary>
    public static TheoryData<string, string> BadBodies()
    {
        // The word "bad" is a marker: the cases below search the JSON for it to damage the event
        // value.
        string[] values = ReportWire.SampleValues(olay: "bad");
        string json = ReportWire.Json(values);
        string valid = ReportWire.Encode(json);
        // The values are typed as object so that a case can put a number, a null or a nested
        // object where text belongs.
        List<(string, object?)> members = [.. ReportWire.Keys.Zip(values, (k, v) => (k, (object?)v))];

        // Changes a copy, so no case sees another's damage. The count stays at 28, so the renamed
        // and duplicate keys must be caught by their names, not by counting members.
        List<(string, object?)> With(int index, (string, object?) member)
        {
            List<(string, object?)> copy = [.. members];
            copy[index] = member;
            return copy;
        }

        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(7);
        byte[] noise = new byte[400];
        random.NextBytes(noise);
        byte[] invalidUtf8 = Encoding.UTF8.GetBytes(json);
        // The byte 0xFF occurs nowhere in valid UTF-8. The case is encoded from bytes because a
        // string could not carry it.
        invalidUtf8[json.IndexOf("bad", StringComparison.Ordinal)] = 0xFF;
        List<(string, object?)> swapped = [members[1], members[0], .. members.Skip(2)];

        // Dropping one character leaves the Base64 length off a multiple of four, while the JSON
        // cut by ten is encoded whole and fails only when it is parsed. The wrong-key and
        // unscrambled cases are valid Base64 that unscrambles to something other than the report.
        return new TheoryData<string, string>
        {
            { "not Base64", "this is not base64!" },
            { "non-ASCII text", "çığ" },
            { "empty body", "" },
            { "random bytes", Convert.ToBase64String(noise) },
            { "Base64 cut short", valid[..^1] },
            { "JSON cut short", ReportWire.Encode(json[..^10]) },
            { "wrong key", ReportWire.Encode(json, "ffffffffffffffffffffffffffffffff") },
            { "not scrambled", Convert.ToBase64String(Encoding.UTF8.GetBytes(json)) },
            { "array", ReportWire.Encode("[" + json + "]") },
            { "string", ReportWire.Encode("\"ulke\"") },
            { "27 keys", ReportWire.Encode(ReportWire.Json(members.Take(27))) },
            { "29 keys", ReportWire.Encode(ReportWire.Json([.. members, ("extra", "x")])) },
            { "first two keys swapped", ReportWire.Encode(ReportWire.Json(swapped)) },
            { "renamed key", ReportWire.Encode(ReportWire.Json(With(0, ("country", "TR")))) },
            { "key in other case", ReportWire.Encode(ReportWire.Json(With(19, ("OLAY", "bad")))) },
            { "duplicate key", ReportWire.Encode(ReportWire.Json(With(1, ("ulke", "TR")))) },
            { "number value", ReportWire.Encode(ReportWire.Json(With(18, ("oturum", 3)))) },
            { "null value", ReportWire.Encode(ReportWire.Json(With(19, ("olay", null)))) },
            { "object value", ReportWire.Encode(ReportWire.Json(With(19, ("olay", new { a = "b" })))) },
            { "trailing text", ReportWire.Encode(json + "x") },
            { "two objects", ReportWire.Encode(json + json) },
            { "invalid UTF-8", ReportWire.EncodeBytes(invalidUtf8) },
            // JSON may escape a UTF-16 half that has no partner: valid JSON, but no text.
            { "lone high surrogate in a value", ReportWire.Encode(json.Replace("\"bad\"", "\"\\ud800\"", StringComparison.Ordinal)) },
            { "lone low surrogate in a value", ReportWire.Encode(json.Replace("\"bad\"", "\"b\\udc00ad\"", StringComparison.Ordinal)) },
            { "lone surrogate in a key", ReportWire.Encode(json.Replace("\"olay\"", "\"ol\\ud800ay\"", StringComparison.Ordinal)) },
            { "lone surrogate as the first key", ReportWire.Encode(json.Replace("\"ulke\"", "\"\\udfff\"", StringComparison.Ordinal)) },
        };
    }

    /// <summary>
    /// The head ends with the empty line, so the body's bytes follow directly. Any extra header
    /// must bring its own CR LF, or it would run into the Connection line.
    /// </summary>
    private static string ChunkedHead(string extra = "") =>
        $"POST /stat.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n{extra}Connection: close\r\n\r\n";

    /// <summary>Requests whose body framing is broken, written byte for byte: HttpClient only sends well-framed ones.</summary>
    public static TheoryData<string, string, string> BadFraming() => new()
    {
        { "chunk size that overflows 64 bits", ChunkedHead(), "FFFFFFFFFFFFFFFFFFFF\r\nabc\r\n0\r\n\r\n" },
        { "chunk size that overflows 32 bits", ChunkedHead(), "100000000\r\nabc\r\n0\r\n\r\n" },
        { "chunk size that overflows with leading zeros", ChunkedHead(), "0000000000000000000000001\r\na\r\n0\r\n\r\n" },
        { "chunk size not hexadecimal", ChunkedHead(), "zz\r\nabc\r\n0\r\n\r\n" },
        { "chunk longer than its size", ChunkedHead(), "3\r\nabcdef\r\n0\r\n\r\n" },
        { "chunk size line without its end", ChunkedHead(), "3 abc\n\n\n0\r\n\r\n" },
        { "second chunk size overflows", ChunkedHead(), "4\r\nAAAA\r\nFFFFFFFFFFFFFFFFFFFF\r\nabc\r\n0\r\n\r\n" },
    };

    /// <summary>
    /// The sizes are hexadecimal: twenty F digits need 80 bits, and 100000000 is 2^32, one more
    /// than 32 bits can hold. In the case of a second chunk, a valid one comes first, so the error
    /// appears only after part of the body was read.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFraming))]
    public async Task A_body_whose_framing_is_broken_gets_400_and_no_row(string reason, string head, string body)
    {
        long before = Run.CountRows();

        int status = await RawHttp.SendAsync(Run.Host.BaseUrl, head, [Encoding.ASCII.GetBytes(body)]);

        Assert.True(status == 400, $"{reason}: {status}");
        Assert.Equal(before, Run.CountRows());
    }

    [Fact]
    public async Task No_rejection_logs_more_than_one_short_line_nor_a_stack_trace()
    {
        var log = new LogCapture();
        await using ServicesRun run = await ServicesRun.StartAsync(log: log);
        // Drops the lines written at start-up, which would otherwise count against the limits
        // below.
        log.Clear();
        int rejections = 0;
        var statuses = new List<(string Reason, int Status)>();

        foreach (object[] row in BadBodies())
        {
            HttpResponseMessage response = await run.Client.PostAsync("/stat.php", ReportWire.Body((string)row[1]));
            statuses.Add(((string)row[0], (int)response.StatusCode));
            rejections++;
        }
        foreach (object[] row in BadFraming())
        {
            int status = await RawHttp.SendAsync(run.Host.BaseUrl, (string)row[1], [Encoding.ASCII.GetBytes((string)row[2])]);
            statuses.Add(((string)row[0], status));
            rejections++;
        }
        // A sender that stalls in the middle of its body: the server's minimum data rate ends it with 408.
        string slowHead = "POST /stat.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 4000\r\nConnection: close\r\n\r\n";
        // Nine pieces of four bytes are 36 of the 4,000 promised, so the body never becomes
        // complete.
        int slow = await RawHttp.SendAsync(run.Host.BaseUrl, slowHead, [.. Enumerable.Repeat("AAAA"u8.ToArray(), 9)], TimeSpan.FromSeconds(1));
        statuses.Add(("slow body", slow));
        rejections++;

        // Checked before the log, so a server error or a negative status from RawHttp fails with
        // the list of reasons instead of as a logging problem.
        Assert.DoesNotContain(statuses, s => s.Status is >= 500 or < 0);
        Assert.Equal(408, slow);
        Assert.Equal(0, run.CountRows());
        LogCapture.Entry[] logged = [.. log.Entries.Where(e => e.Level >= LogLevel.Information)];
        // Holds for the framework's categories too: nothing at Warning or above, and no exception
        // attached, since its stack trace would be printed with the line.
        Assert.All(logged, e =>
        {
            Assert.True(e.Exception is null, $"{e.Category} {e.Level}: {e.Message} carries {e.Exception}");
            Assert.True(e.Level < LogLevel.Warning, $"{e.Category} {e.Level}: {e.Message}");
        });
        // What the standalone services print: their own lines from Information up (the framework's from Warning up).
        LogCapture.Entry[] shown = [.. logged.Where(e => !e.Category.StartsWith("Microsoft", StringComparison.Ordinal))];
        Assert.All(shown, e =>
        {
            Assert.DoesNotContain('\n', e.Message);
            Assert.True(e.Message.Length <= 200, $"{e.Message.Length} characters: {e.Message}");
        });
        // An upper bound: a rejection may log nothing. With 26 bodies, 7 framings and the slow
        // sender, 34 lines are allowed.
        Assert.True(shown.Length <= rejections, $"{shown.Length} lines for {rejections} rejections");
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_body_that_does_not_decode_to_a_report_gets_400_and_no_row(string reason, string body)
    {
        // The shared table already holds other tests' rows, so only the difference can show that
        // this body stored nothing.
        long before = Run.CountRows();

        HttpResponseMessage response = await Run.Client.PostAsync("/stat.php", ReportWire.Body(body));

        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{reason}: {response.StatusCode}");
        Assert.Equal(before, Run.CountRows());
    }

    [Theory]
    [InlineData(64 * 1024, false, HttpStatusCode.OK)]
    [InlineData(64 * 1024 + 1, false, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(64 * 1024 + 1, true, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Bodies_up_to_64_KiB_are_read_and_longer_ones_get_413(int length, bool chunked, HttpStatusCode expected)
    {
        // A valid report padded in its event text so that its Base64 body is exactly 64 KiB.
        string[] values = ReportWire.SampleValues(olay: "", device: $"size-{length}-{chunked}");
        // Base64 turns 3 bytes into 4 characters, so 65,536 characters hold 49,152 bytes of JSON,
        // without padding. If the JSON with an empty event took 600 bytes, 48,552 letters would
        // fill it; each is one byte in UTF-8.
        int padding = 64 * 1024 / 4 * 3 - Encoding.UTF8.GetByteCount(ReportWire.Json(values));
        values[19] = new string('a', padding);
        // Adds nothing at 65,536 and one "A" at 65,537. That extra character also breaks the
        // Base64, so getting 413 instead of 400 shows that the length decides first.
        string body = ReportWire.Encode(ReportWire.Json(values)).PadRight(length, 'A');
        Assert.Equal(length, body.Length);
        long before = Run.CountRows();

        byte[] bytes = Encoding.ASCII.GetBytes(body);
        // A chunked body announces no length, so the limit must also hold while the bytes are
        // being read, not only against the Content-Length header.
        HttpContent content = chunked ? new ChunkedContent(bytes) : new ByteArrayContent(bytes);
        HttpResponseMessage response = await Run.Client.PostAsync("/stat.php", content);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(before + (expected == HttpStatusCode.OK ? 1 : 0), Run.CountRows());
    }
}
