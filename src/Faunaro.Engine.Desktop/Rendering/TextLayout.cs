using System.Runtime.InteropServices;
using System.Text;
using Faunaro.Engine.UI;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// One text element laid out for drawing: its value as native UTF-8, one NUL-terminated run per line,
/// with each line's width. Lines break at '\n' and, where the rectangle is too narrow, at the last
/// space before the edge (a single word wider than the rectangle stays whole).
/// NOTE: rebuilt only when the text's version, the pixel size, the wrap width or the weight change;
/// raylib would otherwise make a native copy of the string on every draw call.
/// </summary>
internal sealed unsafe class TextLayout : CachedResource<Text>
{
    public int Version = int.MinValue;
    public float Size = -1f;
    public float WrapWidth = -1f;
    public bool Bold;
    public int LineCount;
    public int[] LineStart = new int[4];
    public float[] LineWidth = new float[4];
    private byte* _buffer;
    private int _capacity;

    public sbyte* Line(int index) => (sbyte*)(_buffer + LineStart[index]);

    public bool IsCurrent(Text text, float size, float wrapWidth, bool bold) =>
        Version == text.Version && Bold == bold && MathF.Abs(Size - size) < 0.01f && MathF.Abs(WrapWidth - wrapWidth) < 0.5f;

    public void Build(Text text, in Rl.Font font, float size, float spacing, float wrapWidth, bool bold)
    {
        Version = text.Version;
        Size = size;
        WrapWidth = wrapWidth;
        Bold = bold;
        var value = text.Value;
        // Worst case: every UTF-16 unit becomes 3 bytes and is followed by a line break.
        var need = value.Length * 4 + 1;
        if (need > _capacity)
        {
            if (_buffer is not null) NativeMemory.Free(_buffer);
            _capacity = Math.Max(need, 32);
            _buffer = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }

        var scale = size / Math.Max(1, font.BaseSize);
        LineCount = 0;
        int write = 0, lineStart = 0, spaceAt = -1;
        float width = 0f, widthBeforeSpace = 0f, widthWithSpace = 0f;
        var chars = value.AsSpan();
        var at = 0;
        while (at < chars.Length)
        {
            if (Rune.DecodeFromUtf16(chars[at..], out var rune, out var used) != System.Buffers.OperationStatus.Done) rune = Rune.ReplacementChar;
            at += Math.Max(1, used);
            if (rune.Value == '\r') continue;
            if (rune.Value == '\n')
            {
                _buffer[write++] = 0;
                AddLine(lineStart, width);
                lineStart = write;
                width = 0f;
                spaceAt = -1;
                continue;
            }

            var advance = Advance(font, rune.Value) * scale;
            var add = (write > lineStart ? spacing : 0f) + advance;
            if (wrapWidth > 0f && write > lineStart && width + add > wrapWidth && rune.Value != ' ')
            {
                if (spaceAt >= lineStart)
                {
                    _buffer[spaceAt] = 0;
                    AddLine(lineStart, widthBeforeSpace);
                    lineStart = spaceAt + 1;
                    width = write > lineStart ? MathF.Max(0f, width - widthWithSpace - spacing) : 0f;
                }
                else
                {
                    _buffer[write++] = 0;
                    AddLine(lineStart, width);
                    lineStart = write;
                    width = 0f;
                }
                spaceAt = -1;
                add = (write > lineStart ? spacing : 0f) + advance;
            }

            if (rune.Value == ' ')
            {
                spaceAt = write;
                widthBeforeSpace = width;
                width += add;
                widthWithSpace = width;
            }
            else
            {
                width += add;
            }
            write += rune.EncodeToUtf8(new Span<byte>(_buffer + write, _capacity - write));
        }
        _buffer[write] = 0;
        AddLine(lineStart, width);
    }

    private static float Advance(in Rl.Font font, int codepoint)
    {
        var index = GetGlyphIndex(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    private void AddLine(int start, float width)
    {
        if (LineCount == LineStart.Length)
        {
            Array.Resize(ref LineStart, LineCount * 2);
            Array.Resize(ref LineWidth, LineCount * 2);
        }
        LineStart[LineCount] = start;
        LineWidth[LineCount] = width;
        LineCount++;
    }

    public override void Unload()
    {
        if (_buffer is not null) NativeMemory.Free(_buffer);
        _buffer = null;
        _capacity = 0;
        Version = int.MinValue;
    }
}
