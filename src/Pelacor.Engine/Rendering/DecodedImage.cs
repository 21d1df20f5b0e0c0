namespace Pelacor.Engine;

/// <summary>Width * Height * 4 bytes of RGBA, first row the top of the image; the array is the caller's to keep.</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);
