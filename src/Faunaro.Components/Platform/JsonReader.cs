using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Faunaro.Platform;

// The reader for the remote documents of free shape (ad configuration, house-ad catalogue): member
// by name, element by index, element count, value as text or whole number, over System.Text.Json.
// It does not map documents onto types; callers walk them and decide what a missing part means.
// NOTE: a value taken from a reader is only valid while the reader is alive; dispose the reader
// after the walk, never keep a JsonValue in a field.

/// <summary>One parsed document. Parse with <see cref="TryParse"/>, walk <see cref="Root"/>, then dispose.</summary>
public sealed class JsonReader : IDisposable
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    private readonly JsonDocument _document;

    private JsonReader(JsonDocument document) => _document = document;

    public JsonValue Root => new(_document.RootElement, exists: true);

    /// <summary>Parses <paramref name="text"/>; false with the reader's complaint when it is not JSON.</summary>
    public static bool TryParse(string text, [NotNullWhen(true)] out JsonReader? reader, out string error)
    {
        try
        {
            reader = new JsonReader(JsonDocument.Parse(text, Options));
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            reader = null;
            error = e.Message;
            return false;
        }
    }

    public void Dispose() => _document.Dispose();
}
