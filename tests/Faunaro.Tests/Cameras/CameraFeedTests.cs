/*
 * Tests the sources of a camera picture: the rule that lays an upright picture into a buffer for a
 * rotation angle, the generated room, a still picture from a file, and the decoder for webcam
 * bitmaps. The feeds share one order of calls: Open gives a feed with a small size, Play starts
 * it, and the next Update brings the real size and picture. Pixels are read with row 0 at the top.
 * The room tests steer the view through Pose, and the bitmap test builds its own input with
 * Bitmap.
 */
using System.Numerics;
using Faunaro.Engine.Desktop.Devices;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Rendering;
using Xunit;

namespace Faunaro.Tests.Cameras;

public class CameraFeedTests
{
    private static readonly Color32 A = new(255, 0, 0), B = new(0, 255, 0);

    // An upright picture [A B] (A left) laid into the buffer for each angle; the viewer turns the
    // buffer by 180 + angle counter-clockwise, which gives [A B] back.
    public static TheoryData<int, int, int, Color32[]> Layouts => new()
    {
        { 180, 2, 1, [A, B] },   // the desktop's default: the picture as it is
        { 0, 2, 1, [B, A] },     // a half turn
        { 90, 1, 2, [B, A] },    // a quarter turn counter-clockwise: B on top
        { 270, 1, 2, [A, B] },   // a quarter turn clockwise: A on top
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void An_upright_picture_is_laid_into_the_buffer_for_the_reported_angle(int angle, int width, int height, Color32[] pixels)
    {
        var src = new Texture2D(2, 1);
        src.SetPixel(0, 0, A);
        src.SetPixel(1, 0, B);
        // The sides swap at 90 and 270, so a 2 by 1 picture needs a 1 by 2 buffer there; at 0 and
        // 180 the size stays.
        Assert.Equal((width, height), CameraFrameOrientation.BufferSize(2, 1, angle));
        var dst = new Texture2D(width, height);
        CameraFrameOrientation.Write(src.Pixels, 2, 1, angle, dst.Pixels);
        var got = new List<Color32>();
        // Reads row by row from the top, so in the 1 by 2 cases the first colour in the list is
        // the upper pixel.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) got.Add(dst.GetPixel(x, y));
        Assert.Equal(pixels, got);
    }

    [Fact]
    public void A_rotation_angle_a_phone_never_reports_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraFrameOrientation.BufferSize(4, 4, 45));
        // The constructor itself refuses 120, before a feed is opened.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GeneratedRoomCamera(null, 60f, 120));
    }

    /// <summary>
    /// A phone held still until a test sets another attitude; it starts at heading 0, looking 40
    /// degrees down.
    /// </summary>
    private sealed class Pose : IGyroscope
    {
        public bool Enabled { get; set; }
        public Quaternion Attitude { get; set; } = SimulatedGyroscope.AttitudeFor(0f, 40f);
    }

    [Fact]
    public void The_generated_room_starts_on_play_keeps_the_screens_aspect_and_redraws_only_when_the_phone_turns()
    {
        var pose = new Pose();
        var feed = (GeneratedRoomFeed)new GeneratedRoomCamera(pose).Open(1080, 1920);
        // Until the feed plays it reports a width under 100, which is how a caller can tell that
        // no real picture has come yet.
        Assert.True(feed.Width < 100);
        feed.Update();
        Assert.True(feed.Width < 100, "not before Play");
        feed.Play();
        feed.Update();
        // Half of the requested 1080 by 1920 on both sides, so the 9:16 aspect is kept.
        Assert.Equal((540, 960), (feed.Width, feed.Height));
        Assert.Equal(180, feed.VideoRotationAngle);
        Assert.False(feed.VideoVerticallyMirrored);
        // The attitude has not changed since the last Update, so the picture is kept and the count
        // stays at 1.
        feed.Update();
        Assert.Equal(1, feed.PicturesDrawn);
        pose.Attitude = SimulatedGyroscope.AttitudeFor(10f, 40f);
        feed.Update();
        Assert.Equal(2, feed.PicturesDrawn);
    }

    [Fact]
    public void The_generated_room_has_a_wooden_floor_below_and_a_pale_ceiling_above()
    {
        // Looking 89 degrees down puts the floor at the centre of the 200 by 200 picture; the -80
        // further on looks up at the ceiling.
        var pose = new Pose { Attitude = SimulatedGyroscope.AttitudeFor(200f, 89f) };
        var feed = new GeneratedRoomCamera(pose).Open(200, 200);
        feed.Play();
        feed.Update();
        var floor = feed.Texture.GetPixel(100, 100);
        // Wood is tested as a hue, not an exact colour: red more than 40 above blue, and above
        // green.
        Assert.True(floor.R > floor.B + 40 && floor.R > floor.G, $"floor {floor}");
        pose.Attitude = SimulatedGyroscope.AttitudeFor(200f, -80f);
        feed.Update();
        var ceiling = feed.Texture.GetPixel(100, 100);
        // Pale means a bright blue channel with red less than 30 away from it, so nearly grey.
        Assert.True(ceiling.B > 170 && Math.Abs(ceiling.R - ceiling.B) < 30, $"ceiling {ceiling}");

        // Level, the lower half of the picture is floor and the upper half wall.
        pose.Attitude = SimulatedGyroscope.AttitudeFor(200f, 0f);
        feed.Update();
        // Row 190 of 200 lies close to the lower edge, well below the horizon in the middle.
        var low = feed.Texture.GetPixel(100, 190);
        Assert.True(low.R > low.B + 40, $"floor below the horizon {low}");
    }

    [Fact]
    public void A_room_the_backend_draws_itself_holds_no_picture_until_someone_reads_it()
    {
        // Four bytes a pixel make 2,073,600 bytes; the limit below is a quarter of that, 518,400,
        // which leaves room for small objects but not for the picture.
        const int pictureBytes = 540 * 960 * 4;
        // This counter covers the current thread and does not fall when memory is collected, so a
        // picture allocated here and dropped again would still show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var feed = new GeneratedRoomCamera(new Pose(), paintPixels: false).Open(1080, 1920);
        feed.Play();
        for (var i = 0; i < 3; i++) feed.Update();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < pictureBytes / 4, "an unpainted room allocated its picture");
        Assert.Equal((540, 960), (feed.Texture.Width, feed.Texture.Height));

        // Read all the same, the picture is there: blank, and the right size.
        Assert.Equal(pictureBytes, feed.Texture.Pixels.Length);
        // The last pixel, at the lower right corner, proves that the buffer reaches the full size.
        Assert.Equal(new Color32(0, 0, 0, 0), feed.Texture.GetPixel(539, 959));
    }

    [Fact]
    public void A_turned_feed_delivers_its_buffer_turned()
    {
        var feed = new GeneratedRoomCamera(null, 60f, 90).Open(1080, 1920);
        feed.Play();
        feed.Update();
        // At 90 degrees the 540 by 960 picture lies on its side in the buffer, so width and height
        // change places.
        Assert.Equal((960, 540), (feed.Width, feed.Height));
        Assert.Equal(90, feed.VideoRotationAngle);
    }

    [Fact]
    public void A_picture_file_becomes_the_camera_picture_and_a_bad_one_says_which()
    {
        var dir = Directory.CreateTempSubdirectory("faunaro-picture").FullName;
        var path = Path.Combine(dir, "room.png");
        var picture = new Texture2D(30, 20);
        picture.Fill(new Color32(10, 20, 30));
        // A marker in the lower right corner; the half turn at angle 0 moves (29, 19) to (0, 0),
        // where it is looked for below.
        picture.SetPixel(29, 19, new Color32(250, 1, 2));
        File.WriteAllBytes(path, picture.EncodePng());

        var feed = StillPictureCamera.FromFile(path, 0).Open(1080, 1920);
        Assert.True(feed.Width < 100);
        feed.Play();
        feed.Update();
        Assert.Equal((30, 20), (feed.Width, feed.Height));
        Assert.Equal(new Color32(250, 1, 2), feed.Texture.GetPixel(0, 0)); // angle 0: a half turn

        File.WriteAllText(Path.Combine(dir, "bad.png"), "not a picture");
        // The file is read in FromFile, so a bad one fails there and not at Open or Play.
        var e = Assert.Throws<InvalidDataException>(() => StillPictureCamera.FromFile(Path.Combine(dir, "bad.png"), 180));
        Assert.Contains("bad.png", e.Message);
        e = Assert.Throws<InvalidDataException>(() => StillPictureCamera.FromFile(Path.Combine(dir, "missing.png"), 180));
        Assert.Contains("missing.png", e.Message);
    }

    [Fact]
    public void Webcam_bitmaps_of_24_bits_bottom_up_and_32_bits_top_down_read_as_rgba_from_the_top()
    {
        // 3 x 2, 24-bit, rows padded to 12 bytes, bottom row first.
        var bmp24 = Bitmap(3, 2, 24, topDown: false, (x, y) => ((byte)(x * 80), (byte)(y * 200), 7));
        // Passed by ref and reused for both bitmaps; TryDecode replaces the empty array with one
        // that fits.
        var rgba = Array.Empty<byte>();
        Assert.True(BitmapFrame.TryDecode(bmp24, ref rgba, out var w, out var h));
        Assert.Equal((3, 2), (w, h));
        // Pixel 5 in reading order, so its four bytes start at 20.
        var at = (1 * 3 + 2) * 4; // x 2, y 1 (the lower row)
        // Red is 2 * 80 and green 1 * 200; alpha is 255 although a 24-bit bitmap stores none.
        Assert.Equal([160, 200, 7, 255], rgba[at..(at + 4)]);
        Assert.Equal([0, 0, 7, 255], rgba[..4]);

        var bmp32 = Bitmap(2, 2, 32, topDown: true, (x, y) => ((byte)(x * 100 + 1), (byte)(y * 100 + 2), 9));
        Assert.True(BitmapFrame.TryDecode(bmp32, ref rgba, out w, out h));
        // 2 * 2 pixels of 4 bytes: the length follows the new picture, not the 24 bytes of the one
        // before.
        Assert.Equal(16, rgba.Length);
        Assert.Equal([101, 102, 9, 255], rgba[12..16]);

        // Three bytes are too short for a header, and the answer is false, not an exception.
        Assert.False(BitmapFrame.TryDecode([1, 2, 3], ref rgba, out _, out _));
    }

    /// <summary>A BMP whose pixel (x, y) (row 0 at the top) is <paramref name="colour"/>(x, y) as (r, g, b).</summary>
    private static byte[] Bitmap(int w, int h, int bits, bool topDown, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var bpp = bits / 8;
        // Rounds a row up to a multiple of 4 bytes, as BMP demands: 3 pixels of 3 bytes are 9 and
        // become 12, while 2 pixels of 4 bytes stay 8.
        var stride = (w * bpp + 3) & ~3;
        // The pixels follow a 14-byte file header and a 40-byte info header, hence 54.
        var bytes = new byte[54 + stride * h];
        bytes[0] = (byte)'B';
        bytes[1] = (byte)'M';
        BitConverter.TryWriteBytes(bytes.AsSpan(2), bytes.Length);
        BitConverter.TryWriteBytes(bytes.AsSpan(10), 54);
        BitConverter.TryWriteBytes(bytes.AsSpan(14), 40);
        BitConverter.TryWriteBytes(bytes.AsSpan(18), w);
        // In a BMP a negative height says that the rows are stored from the top down.
        BitConverter.TryWriteBytes(bytes.AsSpan(22), topDown ? -h : h);
        BitConverter.TryWriteBytes(bytes.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(28), (short)bits);
        for (var y = 0; y < h; y++)
        {
            // Bottom-up files hold the top row last: with h 2 and a stride of 12, row 0 starts at
            // 54 + 12 = 66.
            var row = 54 + (topDown ? y : h - 1 - y) * stride;
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = colour(x, y);
                // BMP stores a pixel as blue, green, red, so the order is turned round here.
                bytes[row + x * bpp] = b;
                bytes[row + x * bpp + 1] = g;
                bytes[row + x * bpp + 2] = r;
                if (bpp == 4) bytes[row + x * bpp + 3] = 255;
            }
        }
        return bytes;
    }
}
