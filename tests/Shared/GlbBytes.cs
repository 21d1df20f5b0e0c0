namespace Pelacor.Testing;

/// <summary>A binary glTF made in the test: the header and one JSON chunk, padded with spaces.</summary>
internal static class GlbBytes
{
    public static byte[] WithJson(byte[] json)
    {
        int padded = (json.Length + 3) & ~3;
        var glb = new byte[20 + padded];
        "glTF"u8.CopyTo(glb);
        BitConverter.TryWriteBytes(glb.AsSpan(4), 2);
        BitConverter.TryWriteBytes(glb.AsSpan(8), glb.Length);
        BitConverter.TryWriteBytes(glb.AsSpan(12), padded);
        BitConverter.TryWriteBytes(glb.AsSpan(16), 0x4E4F534A); // "JSON"
        glb.AsSpan(20).Fill((byte)' ');
        json.CopyTo(glb, 20);
        return glb;
    }
}
