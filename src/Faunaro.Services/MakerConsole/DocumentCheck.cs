/*
 * Turns the text of an edited document into a list of reasons to refuse it. Check first handles
 * what makes further checking pointless (size, JSON syntax, a root that is not an object) and
 * returns a single reason. It then walks through all package entries and hands each to
 * CheckAdConfig or CheckCatalog, which add to one shared list, so the maker sees the problems
 * together. Nothing is stored between calls, and problems in the document are reported as texts,
 * not as exceptions.
 */
using System.Text.Json;
using Faunaro.Services.Documents;

namespace Faunaro.Services.MakerConsole;

/// <summary>
/// Checks an edited ad configuration or house-ad catalogue the way the app reads it: the same JSON reader
/// settings (System.Text.Json, depth 64, no comments or trailing commas), an object keyed by package identifier,
/// and in each entry the members the app reads, with the kinds it can use. Whatever the app would reject, or
/// would silently read as something else (a number in a list of texts, a fraction read as 0, lists of different
/// lengths), is refused with the reason.
/// </summary>
public static class DocumentCheck
{
    /// <summary>
    /// Both names are also the {name} part of the console's document addresses, where they choose
    /// the file, so changing one changes the address as well.
    /// </summary>
    public const string AdConfigName = "adManager.txt";
    public const string CatalogName = "ostrelAd.txt";
    /// <summary>
    /// Counted in UTF-8 bytes, not characters. The console uses the same number as the limit for
    /// the request body.
    /// </summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    private static readonly JsonDocumentOptions AppReader = new() { MaxDepth = 64 };
    /// <summary>
    /// Compared with exact case, so "AdMob" is refused.
    /// </summary>
    private static readonly string[] FirmCodes = ["admob", "ost"];

    /// <summary>The reasons the document would be refused; empty when it is fine.</summary>
    /// <param name="name"><see cref="AdConfigName"/> or <see cref="CatalogName"/>.</param>
    public static IReadOnlyList<string> Check(string name, string text)
    {
        var errors = new List<string>();
        if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxDocumentBytes)
            return [$"the document is larger than {MaxDocumentBytes} bytes"];
        JsonDocument document;
        try
        {
            // The picture addresses' base-URL token is replaced before the app sees the text; it is plain text in a string.
            document = JsonDocument.Parse(text.Replace(DefaultDocuments.BaseUrlToken, "http://127.0.0.1", StringComparison.Ordinal), AppReader);
        }
        catch (JsonException e)
        {
            return [$"not JSON the app can read: {e.Message}"];
        }
        // The elements are views into the document and can't be read after it is disposed, so all
        // checks run inside this block; the collected errors are plain strings and outlive it.
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return ["the document must be a JSON object whose members are package identifiers"];
            // Adds an error but does not stop, so the other entries are still checked.
            if (!root.TryGetProperty(DefaultDocuments.PackageId, out _))
                errors.Add($"there is no entry for {DefaultDocuments.PackageId}, so this app would keep its built-in values");
            // Entries for other packages are held to the same rules as this app's own.
            foreach (JsonProperty entry in root.EnumerateObject())
            {
                string where = $"\"{entry.Name}\"";
                if (entry.Value.ValueKind != JsonValueKind.Object || !entry.Value.EnumerateObject().Any())
                {
                    errors.Add($"{where} must be an object with members; the app ignores anything else");
                    continue;
                }
                // Any name other than AdConfigName is checked as a catalogue, so callers have to
                // sort out unknown names first, as the console does with PathOf.
                if (name == AdConfigName)
                    CheckAdConfig(entry.Value, where, errors);
                else
                    CheckCatalog(entry.Value, where, errors);
            }
        }
        return errors;
    }

    private static void CheckAdConfig(JsonElement entry, string where, List<string> errors)
    {
        // All three lists must be present, but an empty one adds no error. After a missing or
        // wrongly typed list the loop goes on with the next one.
        foreach (string list in (string[])["firmaBanner", "firmaGecis", "firmaOdullu"])
        {
            if (!entry.TryGetProperty(list, out JsonElement codes))
            {
                errors.Add($"{where}.{list} is missing; the app would use no ad source for that format");
                continue;
            }
            if (codes.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{where}.{list} must be a list of ad firm codes (\"admob\", \"ost\")");
                continue;
            }
            int i = 0;
            foreach (JsonElement code in codes.EnumerateArray())
            {
                // The kind is tested first because GetString throws on a number or an object. The
                // raw text in the message keeps its quotes, which shows 1 apart from "1".
                if (code.ValueKind != JsonValueKind.String || !FirmCodes.Contains(code.GetString()))
                    errors.Add($"{where}.{list}[{i}] must be \"admob\" or \"ost\"; got {code.GetRawText()}");
                i++;
            }
        }
        WholeNumber(entry, "reklamYuzdesi", where, errors, min: 1, max: 15);
        WholeNumber(entry, "reklamSuresi", where, errors, min: 0, max: int.MaxValue);
    }

    /// <summary>
    /// Checks the banner and the gecis group by the same rules. A missing member is not an error
    /// here, unlike in CheckAdConfig.
    /// </summary>
    private static void CheckCatalog(JsonElement entry, string where, List<string> errors)
    {
        foreach ((string images, string links, string numbers, string random) in (ReadOnlySpan<(string, string, string, string)>)
            [("bannerImg", "bannerUrl", "bannerRefreshSecond", "bannerRandom"), ("gecisImg", "gecisUrl", "gecisRefreshSayisi", "gecisRandom")])
        {
            int? imageCount = List(entry, images, where, errors, element => IsHttpUrl(element) ? null : "must be an http or https address");
            int? linkCount = List(entry, links, where, errors, element => element.ValueKind == JsonValueKind.String ? null : "must be a text");
            int? numberCount = List(entry, numbers, where, errors, element => IsWholeNumber(element) ? null : "must be a whole number");
            // Lengths are compared with the image list, and a list that is missing or not a list
            // (null) is left out. Three images, three links and two numbers are reported as (3, 3,
            // 2).
            if (imageCount is int n && ((linkCount is int l && l != n) || (numberCount is int c && c != n)))
                errors.Add($"{where}: {images}, {links} and {numbers} must have the same length ({n}, {linkCount}, {numberCount})");
            // May be left out. As TryWhole also reads texts, "1" passes like 1, while true and 2
            // are refused.
            if (entry.TryGetProperty(random, out JsonElement r) && !(TryWhole(r, out int order) && order is 0 or 1))
                errors.Add($"{where}.{random} must be 0 (in order) or 1 (random start); got {r.GetRawText()}");
        }
    }

    /// <summary>
    /// Returns the number of items, or null when there is no list to count. Bad items are counted
    /// too, so one wrong address does not also cause a length error.
    /// </summary>
    private static int? List(JsonElement entry, string name, string where, List<string> errors, Func<JsonElement, string?> itemError)
    {
        if (!entry.TryGetProperty(name, out JsonElement list))
            return null;
        if (list.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{where}.{name} must be a list");
            return null;
        }
        int i = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            if (itemError(item) is string error)
                errors.Add($"{where}.{name}[{i}] {error}; got {Short(item.GetRawText())}");
            i++;
        }
        return i;
    }

    private static void WholeNumber(JsonElement entry, string name, string where, List<string> errors, int min, int max)
    {
        if (!entry.TryGetProperty(name, out JsonElement value))
        {
            errors.Add($"{where}.{name} is missing; the app would read 0");
            return;
        }
        // The range counts only after a successful read. For reklamYuzdesi (1 to 15), 15 and "15"
        // pass, while 16, 0 and 2.5 are refused.
        if (!TryWhole(value, out int number) || number < min || number > max)
            errors.Add($"{where}.{name} must be a whole number from {min} to {max}; got {Short(value.GetRawText())}");
    }

    private static bool IsWholeNumber(JsonElement element) => TryWhole(element, out _);

    // As the app reads a number: a whole JSON number, or a text holding one ("45").
    private static bool TryWhole(JsonElement element, out int value)
    {
        // The kind decides how to read, because TryGetInt32 throws on anything but a number. The
        // text " 45 " gives 45 and "-3" gives -3; "4.5", true, null and values beyond 32 bits give
        // false.
        value = 0;
        return element.ValueKind switch
        {
            JsonValueKind.Number => element.TryGetInt32(out value),
            JsonValueKind.String => int.TryParse(element.GetString(),
                System.Globalization.NumberStyles.AllowLeadingSign | System.Globalization.NumberStyles.AllowLeadingWhite | System.Globalization.NumberStyles.AllowTrailingWhite,
                System.Globalization.CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }

    /// <summary>
    /// The address must be absolute, so "banner.png" is refused. Addresses that begin with the
    /// base-URL token pass because Check has already replaced it.
    /// </summary>
    private static bool IsHttpUrl(JsonElement element) =>
        element.ValueKind == JsonValueKind.String
        && Uri.TryCreate(element.GetString(), UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Keeps messages readable when the wrong value is a long text or a whole object: the first 60
    /// characters, then an ellipsis.
    /// </summary>
    private static string Short(string text) => text.Length <= 60 ? text : text[..60] + "…";
}
