using Raylib_cs;
using Log = Busline.Engine.Log;

namespace Busline.Desktop.World;

/// <summary>
/// A multisampled picture for the top quality level: colour and depth renderbuffers of several samples
/// each, drawn into like a render texture and then resolved onto the window in one copy. The window
/// itself is not multisampled, so the user interface and the other levels never pay for it.
/// Raylib has no calls for multisampled buffers; they come from the system's OpenGL library.
/// </summary>
internal sealed unsafe class Multisample
{
    private const int Framebuffer = 0x8D40;
    private const int Renderbuffer = 0x8D41;
    private const int Rgba8 = 0x8058;
    private const int DepthComponent24 = 0x81A6;
    private const int ColorAttachment0 = 0x8CE0;
    private const int DepthAttachment = 0x8D00;
    private const int MaxSamples = 0x8D57;
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;

    private bool _loaded;
    private bool _broken;
    private delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    private delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private delegate* unmanaged<int, int*, void> _getIntegerv;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;

    private uint _fbo;
    private uint _color;
    private uint _depth;
    private int _width;
    private int _height;
    private int _samples;

    /// <summary>The picture to draw into, made or remade for this size and sample count; false when the driver cannot.</summary>
    public bool Ensure(int width, int height, int samples, out RenderTexture2D target)
    {
        target = default;
        if (_broken || !Load())
        {
            return false;
        }
        int max;
        _getIntegerv(MaxSamples, &max);
        samples = Math.Clamp(samples, 2, Math.Max(2, max));
        if (_fbo == 0 || _width != width || _height != height || _samples != samples)
        {
            Release();
            if (max < 2 || !Make(width, height, samples))
            {
                Log.Warning("No multisampled picture on this graphics driver; edges are smoothed after drawing instead");
                Release();
                _broken = true;
                return false;
            }
        }
        target = new RenderTexture2D { Id = _fbo, Texture = new Texture2D { Width = width, Height = height } };
        return true;
    }

    /// <summary>Resolves the picture drawn into the multisampled buffers onto the window.</summary>
    public void ResolveToWindow()
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        _blitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>Lets go of the buffers (their context is closing or gone).</summary>
    public void Release(bool contextGone = false)
    {
        if (!contextGone && _fbo != 0)
        {
            // Raylib deletes the depth buffer with the framebuffer; the colour buffer is ours to delete.
            Rlgl.UnloadFramebuffer(_fbo);
            var color = _color;
            _deleteRenderbuffers(1, &color);
        }
        _fbo = _color = _depth = 0;
        _width = _height = _samples = 0;
        if (contextGone)
        {
            _broken = false;
        }
    }

    private bool Make(int width, int height, int samples)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return false;
        }
        _fbo = fbo;
        _width = width;
        _height = height;
        _samples = samples;
        var buffers = stackalloc uint[2];
        _genRenderbuffers(2, buffers);
        _color = buffers[0];
        _depth = buffers[1];
        Rlgl.EnableFramebuffer(fbo);
        _bindRenderbuffer(Renderbuffer, _color);
        _renderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        _framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, _color);
        _bindRenderbuffer(Renderbuffer, _depth);
        _renderbufferStorageMultisample(Renderbuffer, samples, DepthComponent24, width, height);
        _framebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, _depth);
        _bindRenderbuffer(Renderbuffer, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        return complete;
    }

    private bool Load()
    {
        if (_loaded)
        {
            return true;
        }
        var gen = GlFunctions.Find("glGenRenderbuffers");
        var delete = GlFunctions.Find("glDeleteRenderbuffers");
        var bind = GlFunctions.Find("glBindRenderbuffer");
        var storage = GlFunctions.Find("glRenderbufferStorageMultisample");
        var attach = GlFunctions.Find("glFramebufferRenderbuffer");
        var get = GlFunctions.Find("glGetIntegerv");
        var blit = GlFunctions.Find("glBlitFramebuffer");
        if (gen == 0 || delete == 0 || bind == 0 || storage == 0 || attach == 0 || get == 0 || blit == 0)
        {
            _broken = true;
            return false;
        }
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)delete;
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)bind;
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)storage;
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)attach;
        _getIntegerv = (delegate* unmanaged<int, int*, void>)get;
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)blit;
        _loaded = true;
        return true;
    }
}
