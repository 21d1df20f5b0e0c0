/*
 * Draws the 3D view with multisampling in an off-screen framebuffer and copies the averaged result
 * to the window. Load must succeed first, because every other GL call here goes through the
 * function pointers it fills. Ensure then makes the framebuffer with its colour and depth buffers,
 * and each frame calls Bind, draws, and calls ResolveToWindow. All of it needs a current GL
 * context, and the ids and size in the fields describe the buffers that exist now.
 */
using System.Runtime.InteropServices;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// A multisampled framebuffer the 3D view is drawn into and resolved from onto the window, for any
/// sample count the driver allows (the window library itself offers only 4, and only through the
/// window's pixel format, which virtual displays often lack). GL entry points are looked up
/// through GLX; where that fails the view is drawn straight to the window.
/// </summary>
internal sealed unsafe partial class MsaaTarget : IDisposable
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, RenderbufferTarget = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, FramebufferComplete = 0x8CD5;
    private const uint Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0, ColorBufferBit = 0x4000, Nearest = 0x2600, MaxSamples = 0x8D57;

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    /// <summary>
    /// Null until Load fills them, and calling a null one crashes the process instead of throwing.
    /// Each signature must match its GL function, as nothing checks the casts in Load.
    /// </summary>
    private delegate* unmanaged<int, uint*, void> _genFramebuffers, _deleteFramebuffers, _genRenderbuffers, _deleteRenderbuffers;
    private delegate* unmanaged<uint, uint, void> _bindFramebuffer, _bindRenderbuffer;
    private delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private delegate* unmanaged<uint, int*, void> _getIntegerv;
    /// <summary>
    /// Zero means no object, since GL never generates that name; Ensure and Release rely on it.
    /// </summary>
    private uint _fbo, _color, _depth;

    public int Samples { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>
    /// Changes when Ensure remakes the buffers and is 0 after a failure, so read it anew rather
    /// than keeping a copy.
    /// </summary>
    public uint Id => _fbo;

    /// <summary>Finds the GL functions; false (with the reason) where they cannot be had.</summary>
    public bool Load(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            reason = "GLX look-ups are only made on Linux";
            return false;
        }
        try
        {
            // The first missing function ends the look-ups and leaves later pointers null. The
            // delete functions come before _bindFramebuffer, which Dispose takes as the sign that
            // they are set.
            _genFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
            _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
            _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindFramebuffer");
            _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindRenderbuffer");
            _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Get("glRenderbufferStorageMultisample");
            _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glFramebufferRenderbuffer");
            _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Get("glCheckFramebufferStatus");
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Get("glBlitFramebuffer");
            _getIntegerv = (delegate* unmanaged<uint, int*, void>)Get("glGetIntegerv");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // For a missing function this is the text made in Get, such as "glBlitFramebuffer is
            // not available".
            reason = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Turns a null address into an exception, so Load handles a missing library and a missing
    /// function in one place.
    /// </summary>
    private static nint Get(string name)
    {
        var p = GetProcAddress(name);
        return p != 0 ? p : throw new InvalidOperationException($"{name} is not available");
    }

    /// <summary>The most samples a renderbuffer may have here.</summary>
    public int MaxSampleCount()
    {
        // Stays 0 if GL reports an error and writes nothing. Ensure does not clamp its sample
        // count to this maximum.
        int max = 0;
        _getIntegerv(MaxSamples, &max);
        return max;
    }

    /// <summary>(Re)makes the buffers for this size and sample count; false when the driver refuses them.</summary>
    public bool Ensure(int width, int height, int samples)
    {
        // Makes repeated calls with unchanged settings cheap. After a failure _fbo is 0, so the
        // same request is tried again.
        if (_fbo != 0 && width == Width && height == Height && samples == Samples) return true;
        Release();
        uint id;
        _genFramebuffers(1, &id); _fbo = id;
        _genRenderbuffers(1, &id); _color = id;
        _genRenderbuffers(1, &id); _depth = id;
        _bindRenderbuffer(RenderbufferTarget, _color);
        // Colour and depth must get the same sample count, or the framebuffer is incomplete.
        _renderbufferStorageMultisample(RenderbufferTarget, samples, Rgba8, width, height);
        _bindRenderbuffer(RenderbufferTarget, _depth);
        _renderbufferStorageMultisample(RenderbufferTarget, samples, Depth24Stencil8, width, height);
        _bindRenderbuffer(RenderbufferTarget, 0);
        _bindFramebuffer(Framebuffer, _fbo);
        _framebufferRenderbuffer(Framebuffer, ColorAttachment0, RenderbufferTarget, _color);
        // Depth and stencil share one packed buffer, hence the combined attachment point.
        _framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, RenderbufferTarget, _depth);
        bool ok = _checkFramebufferStatus(Framebuffer) == FramebufferComplete;
        // Leaves the window's framebuffer bound whatever was bound before, so Bind must follow
        // before drawing into this target.
        _bindFramebuffer(Framebuffer, 0);
        (Width, Height, Samples) = (width, height, samples);
        // Also zeroes the size and sample count just stored, so a refused request leaves no trace
        // of itself.
        if (!ok) Release();
        return ok;
    }

    /// <summary>
    /// Without buffers the id is 0, which binds the window's framebuffer. The viewport is not
    /// changed here.
    /// </summary>
    public void Bind() => _bindFramebuffer(Framebuffer, _fbo);

    /// <summary>Averages the samples into the window's own framebuffer and leaves that bound.</summary>
    public void ResolveToWindow()
    {
        _bindFramebuffer(ReadFramebuffer, _fbo);
        _bindFramebuffer(DrawFramebuffer, 0);
        // Resolving samples needs source and destination of equal size, so the window should match
        // Width and Height. Only colour is copied; the window's depth buffer does not receive the
        // view's depth.
        _blitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
        // This target sets both reading and drawing, so later pixel reads come from the window
        // too.
        _bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// The zero checks make this harmless before the first Ensure and when called twice. The ids
    /// are copied to a local because GL wants a pointer, which a field would need pinning for.
    /// </summary>
    private void Release()
    {
        uint id;
        if (_fbo != 0) { id = _fbo; _deleteFramebuffers(1, &id); }
        if (_color != 0) { id = _color; _deleteRenderbuffers(1, &id); }
        if (_depth != 0) { id = _depth; _deleteRenderbuffers(1, &id); }
        _fbo = _color = _depth = 0;
        Width = Height = Samples = 0;
    }

    public void Dispose()
    {
        // If Load never ran or stopped early, there are no buffers to free and the delete pointers
        // may be null.
        if (_bindFramebuffer != null) Release();
    }
}
