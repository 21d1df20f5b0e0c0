using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>Reads what was drawn into the window's back buffer.</summary>
public static unsafe class ScreenCapture
{
    /// <summary>RGBA rows from the top, alpha forced opaque; call after drawing and before the frame ends.</summary>
    public static byte[] Capture(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive(); // 2D drawing is batched until the frame ends
        var image = RL.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return bytes;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public static void WritePng(string path)
    {
        var rgba = Capture(out int w, out int h);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        PngEncoder.Write(path, rgba, w, h);
    }
}
