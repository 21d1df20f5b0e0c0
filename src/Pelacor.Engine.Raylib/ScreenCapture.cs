using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>Reads what was drawn into the window's back buffer.</summary>
public static unsafe class ScreenCapture
{
    /// <summary>RGBA rows from the top, alpha forced opaque unless kept (a transparent window's); call after drawing and before the frame ends.</summary>
    public static byte[] Capture(out int width, out int height, bool keepAlpha = false)
    {
        Rlgl.DrawRenderBatchActive(); // 2D drawing is batched until the frame ends
        if (keepAlpha && CaptureWithAlpha(out width, out height) is { } withAlpha) return withAlpha;
        var image = RL.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            if (!keepAlpha) for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return bytes;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // raylib's own read-back makes every pixel opaque; GL's keeps what the compositor will see.
    private static byte[]? CaptureWithAlpha(out int width, out int height)
    {
        width = RL.GetRenderWidth();
        height = RL.GetRenderHeight();
        var up = new byte[width * height * 4];
        if (!GlNative.ReadRgba(0, 0, width, height, up)) return null;
        var rows = new byte[up.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++) up.AsSpan((height - 1 - y) * stride, stride).CopyTo(rows.AsSpan(y * stride));
        return rows;
    }

    public static void WritePng(string path, bool keepAlpha = false)
    {
        var rgba = Capture(out int w, out int h, keepAlpha);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        PngEncoder.Write(path, rgba, w, h);
    }
}
