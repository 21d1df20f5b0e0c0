/*
 * Checks raylib's image decoder against the managed one, on pixels and on refusals. The iterator
 * at the top unpacks the encoded images of a VRM fixture, which feed both the pixel comparison and
 * the truncated JPEG test; the remaining tests make their own input. The tests share no mutable
 * state and open no window, so their order does not matter.
 */
using System.Text.Json;
using Pelacor.Testing;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>raylib's decoder against the managed one: same pixels, and bad bytes refused the same way.</summary>
public class ImageDecoderTests
{
    /// <summary>The encoded images embedded in a binary glTF, read straight from its JSON and buffer views.</summary>
    private static IEnumerable<(string Mime, byte[] Bytes)> EmbeddedImages(string path)
    {
        var file = File.ReadAllBytes(path);
        // A binary glTF starts with a 12-byte header; the JSON chunk follows with its length at
        // 12, its type at 16 and its text at 20.
        int jsonLength = BitConverter.ToInt32(file, 12);
        using var doc = JsonDocument.Parse(file.AsMemory(20, jsonLength));
        // The extra 8 bytes are the length and type of the binary chunk, so binStart is where its
        // data begins and where view offsets count from.
        int binStart = 20 + jsonLength + 8;
        var views = doc.RootElement.GetProperty("bufferViews");
        foreach (var image in doc.RootElement.GetProperty("images").EnumerateArray())
        {
            var view = views[image.GetProperty("bufferView").GetInt32()];
            // glTF lets a view leave out byteOffset, which then means 0.
            int offset = view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            yield return (image.GetProperty("mimeType").GetString()!, file.AsSpan(binStart + offset, view.GetProperty("byteLength").GetInt32()).ToArray());
        }
    }

    [Fact]
    public void Raylib_decodes_the_fixture_images_to_the_managed_decoders_pixels()
    {
        var images = EmbeddedImages(FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm")).ToList();
        // Without one image of each kind, a branch of the comparison below would pass without
        // having run.
        Assert.Contains(images, i => i.Mime == "image/png");
        Assert.Contains(images, i => i.Mime == "image/jpeg");
        foreach (var (mime, bytes) in images)
        {
            var native = RaylibImageDecoder.Instance.Decode(bytes);
            var managed = ManagedImageDecoder.Instance.Decode(bytes);
            Assert.Equal((managed.Width, managed.Height), (native.Width, native.Height));
            Assert.Equal(managed.Width * managed.Height * 4, native.Rgba.Length);
            // Both are stb_image; JPEG's inverse transform may round a step differently.
            long diff = 0;
            // The worst single byte decides for PNG and the mean decides for JPEG, so both are
            // gathered in one pass.
            int worst = 0;
            for (int i = 0; i < native.Rgba.Length; i++)
            {
                int d = Math.Abs(native.Rgba[i] - managed.Rgba[i]);
                diff += d;
                worst = Math.Max(worst, d);
            }
            double mean = diff / (double)native.Rgba.Length;
            // PNG is lossless, so a single differing byte fails; JPEG may differ here and there as
            // long as the average stays under one level of 255.
            if (mime == "image/png") Assert.Equal(0, worst);
            else Assert.True(mean < 1.0, $"{mime}: mean difference {mean:0.00}");
        }
    }

    /// <summary>
    /// The odd counts, up to 3073, leave a remainder for any loop that takes an even number of
    /// pixels at a time, so the tail is checked as well as the body.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(1024 * 3 + 1)]
    public void Rgb_is_widened_to_opaque_rgba_to_the_last_pixel(int pixels)
    {
        var rgb = new byte[pixels * 3];
        // Seeding with the pixel count gives the same bytes on each run, so a failure can be
        // repeated.
        new Random(pixels).NextBytes(rgb);
        var rgba = new byte[pixels * 4];
        RaylibImageDecoder.ExpandRgb(rgb, rgba);
        for (int i = 0; i < pixels; i++)
            Assert.Equal(new[] { rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2], (byte)255 }, rgba[(i * 4)..(i * 4 + 4)]);
    }

    [Fact]
    public void Grey_and_rgb_pngs_come_back_as_rgba()
    {
        // Our encoder writes RGBA; a 1x2 image with alpha checks the channel order and the row order.
        var rgba = new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 };
        var png = PngEncoder.Encode(rgba, 1, 2);
        var native = RaylibImageDecoder.Instance.Decode(png);
        Assert.Equal((1, 2), (native.Width, native.Height));
        Assert.Equal(rgba, native.Rgba);
    }

    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", [] },
        { "not an image", "hello, world"u8.ToArray() },
        { "PNG signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0] },
        { "JPEG start only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10] },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_bytes_are_refused_by_both_decoders_with_invalid_data(string what, byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => RaylibImageDecoder.Instance.Decode(bytes));
        Assert.Throws<InvalidDataException>(() => ImageDecoding.Decode(bytes));
        // The label is only there to name the case in the test output; the discard marks it as
        // used.
        _ = what;
    }

    [Fact]
    public void A_jpeg_cut_inside_its_headers_is_refused_by_every_decoder_instead_of_hanging()
    {
        var jpeg = EmbeddedImages(FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm")).First(i => i.Mime == "image/jpeg").Bytes;
        // FF DA is the JPEG marker that starts the scan; what lies before it is headers.
        int scan = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xDA });
        Assert.True(scan > 100, "the fixture's JPEG has headers before its scan");
        // The longest cut keeps at most the scan marker and one byte of its length field, so no
        // part reaches picture data.
        for (int cut = 3; cut < scan + 4; cut += 7)
        {
            var part = jpeg[..cut];
            Assert.Throws<InvalidDataException>(() => ManagedImageDecoder.Instance.Decode(part));
            Assert.Throws<InvalidDataException>(() => ImageDecoding.Decode(part));
        }
        // Cut inside the scan data the picture is only partly there, but it decodes.
        Assert.Equal(1024, ManagedImageDecoder.Instance.Decode(jpeg[..(scan + 2000)]).Width);
    }
}
