/*
 * Checks how textures encode, decode and give up their pixel memory. Small images are built in
 * memory and passed through PngEncoder and back, while a real JPEG is cut out of a binary glTF
 * fixture by FirstJpegIn. The release tests rest on one rule: pixels may be dropped only while
 * encoded bytes that reproduce them are held, and reading Pixels afterwards brings them back.
 */
using System.Text;
using System.Text.Json;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_bytes_round_trip_through_the_encoder()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);
        // Half-transparent blue in the far corner makes the round trip cover alpha and the last
        // pixel, not just opaque colour at the start.
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        var decoded = Texture2D.FromImageBytes(PngEncoder.Encode(t.Pixels, 3, 2));
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(t.Pixels, decoded.Pixels);
        Assert.Equal(Color.Red, decoded.GetPixel(0, 0));
    }

    [Fact]
    public void Jpeg_bytes_decode()
    {
        var jpeg = FirstJpegIn(Path.Combine(TestPaths.Fixtures, "models", "vrm0", "Godette_vrm_v4.vrm"));
        var t = Texture2D.FromImageBytes(jpeg, "godette");
        Assert.True(t.Width > 0 && t.Height > 0);
        Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);
        Assert.Equal(255, t.Pixels[3]); // JPEG has no alpha: opaque
    }

    [Fact]
    public void Garbage_is_invalid_data()
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.FromImageBytes("not an image"u8));
    }

    public static TheoryData<string, bool> Releases => new()
    {
        // what the texture is, and whether its pixels may be dropped (and come back when read)
        { "decoded from PNG bytes", true },
        { "decoded, then a pixel set", false },
        { "decoded, then written and marked modified", false },
        { "made in code", false },
        { "made in code with an encoded source", true },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Only_pixels_that_can_be_decoded_again_are_released(string kind, bool releasable)
    {
        var source = new Texture2D(4, 3);
        // Dividing by width - 1 and height - 1 spreads red and green over 0 to 1, so a swapped or
        // shifted pixel would show in the comparison.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++) source.SetPixel(x, y, new Color(x / 3f, y / 2f, 0.5f));
        var png = PngEncoder.Encode(source.Pixels, 4, 3);
        var t = kind.StartsWith("made in code") ? new Texture2D(4, 3, (byte[])source.Pixels.Clone()) : Texture2D.FromImageBytes(png);
        if (kind.EndsWith("encoded source")) t.SetEncodedSource(png);
        if (kind.EndsWith("pixel set")) t.SetPixel(1, 1, Color.Red);
        // A direct write into the array passes no setter, so MarkModified has to tell the texture
        // that its encoded bytes no longer match.
        if (kind.EndsWith("marked modified")) { t.Pixels[0] = 7; t.MarkModified(); }
        // Copied before the release, so the comparison does not depend on the array the texture
        // may drop.
        var expected = (byte[])t.Pixels.Clone();

        Assert.Equal(releasable, t.CanReleasePixels);
        Assert.Equal(releasable, t.ReleasePixels());
        // Residency must be checked before the next line, because reading Pixels is itself what
        // decodes them again.
        Assert.Equal(!releasable, t.PixelsResident);
        Assert.Equal(expected, t.Pixels);
        Assert.True(t.PixelsResident);
    }

    [Fact]
    public void Pixels_read_back_after_a_release_can_be_written_and_are_then_kept()
    {
        var t = Texture2D.FromImageBytes(PngEncoder.Encode(new Texture2D(2, 2).Pixels, 2, 2));
        Assert.True(t.ReleasePixels());
        t.SetPixel(0, 0, Color.Green);
        Assert.False(t.ReleasePixels());
        Assert.Equal(Color.Green, t.GetPixel(0, 0));
    }

    // The JPEG image stored in a binary glTF container.
    private static byte[] FirstJpegIn(string glb)
    {
        var bytes = File.ReadAllBytes(glb);
        // A binary glTF has a 12-byte header, then the JSON chunk's length at 12, its type at 16
        // and its text from 20.
        int jsonLength = BitConverter.ToInt32(bytes, 12);
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(bytes, 20, jsonLength));
        // The extra 8 bytes skip the length and type that head the binary chunk.
        int binStart = 20 + jsonLength + 8;
        foreach (var image in doc.RootElement.GetProperty("images").EnumerateArray())
        {
            if (!image.TryGetProperty("mimeType", out var mime) || mime.GetString() != "image/jpeg") continue;
            var view = doc.RootElement.GetProperty("bufferViews")[image.GetProperty("bufferView").GetInt32()];
            // glTF lets byteOffset be omitted, which means 0.
            int offset = view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            return bytes.AsSpan(binStart + offset, view.GetProperty("byteLength").GetInt32()).ToArray();
        }
        throw new InvalidDataException("no JPEG image in " + glb);
    }
}
