using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>A depth-only framebuffer the directional light's shadow is drawn into.</summary>
internal sealed class ShadowMap : IDisposable
{
    public uint Framebuffer { get; private set; }
    public uint DepthTexture { get; private set; }
    public int Size { get; private set; }

    /// <summary>Makes (or remakes) the map at this size; false when the driver refuses it.</summary>
    public bool Ensure(int size)
    {
        if (Framebuffer != 0 && size == Size) return true;
        Dispose();
        Framebuffer = Rlgl.LoadFramebuffer();
        if (Framebuffer == 0) return false;
        Rlgl.EnableFramebuffer(Framebuffer);
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(Framebuffer);
        Rlgl.DisableFramebuffer();
        Size = size;
        if (!ok) Dispose();
        return ok;
    }

    public void Dispose()
    {
        if (DepthTexture != 0) Rlgl.UnloadTexture(DepthTexture);
        if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
        DepthTexture = 0;
        Framebuffer = 0;
        Size = 0;
    }
}
