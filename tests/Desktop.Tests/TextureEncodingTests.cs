/*
 * Checks PNG and JPEG encoding by decoding the bytes with StbImageSharp, and Resize by its result
 * and the new size. Texture rows start at the bottom while image files start at the top, so the
 * pictures have different halves to show a flip.
 */
using Engine;
using StbImageSharp;

namespace Desktop.Tests;

public class TextureEncodingTests
{
    private static Texture2D Marked()
    {
        var t = new Texture2D(32, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, y >= 8 ? new Color(1, 0, 0) : new Color(0, 0, 1));   // top half red (rows are bottom first)
        return t;
    }

    [Fact]
    public void Png_keeps_the_picture_upright_and_its_alpha()
    {
        var t = Marked();
        // Pixel (0, 0) is the bottom left; its alpha of 0.5 is 127.5 of 255 and is expected back
        // as 128.
        t.SetPixel(0, 0, new Color(0, 1, 0, 0.5f));
        var img = ImageResult.FromMemory(t.EncodeToPNG(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((32, 16), (img.Width, img.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, img.Data[..4]);   // first row of the file = top row
        // File row 15 is the last of 16, so the offset is 15 × 32 × 4 = 1920 bytes.
        int bottomLeft = (15 * 32) * 4;
        Assert.Equal(new byte[] { 0, 255, 0, 128 }, img.Data[bottomLeft..(bottomLeft + 4)]);
    }

    [Fact]
    public void Jpeg_decodes_to_the_same_picture_and_quality_changes_the_size()
    {
        var t = new Texture2D(150, 150);
        var rng = new Random(3);
        // The noisy lower half gives the encoder detail to discard at lower quality; the fixed
        // seed repeats the same noise.
        for (int y = 0; y < 150; y++)
            for (int x = 0; x < 150; x++)
                t.SetPixel(x, y, y >= 75 ? new Color(0.9f, 0.1f, 0.1f) : new Color((float)rng.NextDouble(), 0.5f, 0.2f));
        var q75 = t.EncodeToJPG(75);
        var q20 = t.EncodeToJPG(20);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, q75[..2]);
        Assert.True(q20.Length < q75.Length);
        var img = ImageResult.FromMemory(q75, ColorComponents.RedGreenBlue);
        Assert.Equal((150, 150), (img.Width, img.Height));
        // Red 0.9 is about 230 and green 0.1 about 26; the ranges leave room for JPEG loss.
        Assert.InRange(img.Data[(10 * 150 + 10) * 3], 200, 255);   // top area red
        Assert.InRange(img.Data[(10 * 150 + 10) * 3 + 1], 0, 60);
    }

    [Fact]
    public void Resize_changes_the_size_and_refuses_nonsense()
    {
        var t = Marked();
        Assert.True(t.Resize(150, 150));
        Assert.Equal((150, 150), (t.Width, t.Height));
        Assert.False(t.Resize(0, 10));
    }
}
