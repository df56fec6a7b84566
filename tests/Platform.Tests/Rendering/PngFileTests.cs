/*
 * Checks the PNG encoder from outside: a picture encoded and decoded by another library keeps its
 * size and bytes, equal input encodes to equal files, and a bad size or buffer length is refused.
 */
using StbImageSharp;
using Thief.Platform;

namespace Thief.Platform.Tests.Rendering;

public class PngFileTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    public void A_picture_reads_back_pixel_for_pixel(int w, int h)
    {
        // neighbours far apart in value: the row filter's differences wrap around a byte
        var rgba = new byte[w * h * 4];
        // Even and odd bytes follow different runs cut to a byte: 255, 91, 181, then 273 kept as
        // 17.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 2 == 0 ? 255 - i * 37 : i * 91);

        var png = PngFile.Encode(w, h, rgba);

        var back = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(rgba, back.Data);
    }

    [Fact]
    public void The_same_pixels_give_the_same_bytes()
    {
        var rgba = Enumerable.Range(0, 4 * 4 * 4).Select(i => (byte)(i * 7)).ToArray();
        Assert.Equal(PngFile.Encode(4, 4, rgba), PngFile.Encode(4, 4, rgba));
    }

    [Theory]
    [InlineData(2, 2, 15, "2×2 pixels take 16 bytes, 15 given")]
    [InlineData(0, 2, 0, "a PNG needs a positive size, not 0×2")]
    public void A_buffer_that_does_not_fit_the_size_is_refused(int w, int h, int bytes, string message)
    {
        // For 0×2 the empty buffer is the right length, so only the size check can refuse it.
        var e = Assert.Throws<ArgumentException>(() => PngFile.Encode(w, h, new byte[bytes]));
        Assert.Equal(message, e.Message);
    }
}
