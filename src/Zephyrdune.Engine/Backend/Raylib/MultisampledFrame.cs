/*
 * Owns an off-screen OpenGL framebuffer with a multisampled colour and a depth renderbuffer,
 * called through libGL directly. For each frame, Ensure comes first and must return true, then
 * Bind directs drawing here, and ResolveInto averages the samples into the destination
 * framebuffer. The three GL names and the size are the shared state: Ensure sets them, and Dispose
 * deletes the objects and zeroes the names. All of this needs the GL context that made the objects
 * to be current.
 */
using System.Runtime.InteropServices;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>A multisampled colour and depth target the size of the frame: the frame is drawn into it, then resolved into
/// the window's back buffer (or a capture's render texture), so its 3D edges come out smoothed.</summary>
internal sealed class MultisampledFrame : IDisposable
{
    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    private const uint GlColorAttachment0 = 0x8CE0, GlDepthAttachment = 0x8D00, GlRgba8 = 0x8058, GlDepthComponent24 = 0x81A6;
    private const uint GlFramebufferComplete = 0x8CD5, GlColorBufferBit = 0x4000, GlNearest = 0x2600, GlMaxSamples = 0x8D57;

    /// <summary>
    /// Zero means no object, as GL never hands out 0 as a name; a nonzero _fbo between calls marks
    /// a complete target of _width by _height.
    /// </summary>
    private uint _fbo, _color, _depth;
    private int _width, _height;

    /// <summary>
    /// An upper bound, since Ensure lowers it to what the driver allows.
    /// </summary>
    public const int Samples = 4;

    /// <summary>Makes (or remakes at a new size) the target; false when the driver cannot, and the frame draws without.</summary>
    public bool Ensure(int width, int height)
    {
        if (_fbo != 0 && width == _width && height == _height)
            return true;
        // Storage is not resized in place: a new size drops the old objects first, so a failure
        // below leaves no target at all.
        Dispose();
        try
        {
            // Stays 0 if the query writes nothing, which then counts as no support. A limit of 8
            // gives 4 samples, 2 gives 2, and 1 or 0 gives up before anything is created.
            int max = 0;
            GlGetIntegerv(GlMaxSamples, ref max);
            int samples = Math.Min(Samples, max);
            if (samples < 2)
                return false;
            GlGenFramebuffers(1, out _fbo);
            GlBindFramebuffer(GlFramebuffer, _fbo);
            GlGenRenderbuffers(1, out _color);
            GlBindRenderbuffer(GlRenderbuffer, _color);
            GlRenderbufferStorageMultisample(GlRenderbuffer, samples, GlRgba8, width, height);
            GlFramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, _color);
            GlGenRenderbuffers(1, out _depth);
            GlBindRenderbuffer(GlRenderbuffer, _depth);
            // Depth takes the same sample count as colour; attachments with differing counts make
            // the framebuffer incomplete.
            GlRenderbufferStorageMultisample(GlRenderbuffer, samples, GlDepthComponent24, width, height);
            GlFramebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, _depth);
            bool complete = GlCheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
            // Unbinding comes before the result is examined, so success and failure both leave
            // framebuffer 0 bound.
            GlBindRenderbuffer(GlRenderbuffer, 0);
            GlBindFramebuffer(GlFramebuffer, 0);
            if (!complete)
            {
                Dispose();
                return false;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _fbo = _color = _depth = 0;
            return false;
        }
        // Recorded only on success, as the early return above and the blit in ResolveInto both
        // rely on it.
        _width = width;
        _height = height;
        return true;
    }

    /// <summary>Makes this target the one drawn into (inside BeginDrawing, after a capture's render texture was begun).</summary>
    public void Bind() => GlBindFramebuffer(GlFramebuffer, _fbo);

    /// <summary>Resolves the samples into the given framebuffer (0: the window's back buffer) and leaves that bound.</summary>
    public void ResolveInto(uint target)
    {
        GlBindFramebuffer(GlReadFramebuffer, _fbo);
        GlBindFramebuffer(GlDrawFramebuffer, target);
        // Source and destination rectangles are equal because a multisampled blit cannot scale.
        // Only colour is copied, so the target's depth is untouched.
        GlBlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
        GlBindFramebuffer(GlFramebuffer, target);
    }

    public void Dispose()
    {
        try
        {
            if (_color != 0)
                GlDeleteRenderbuffers(1, ref _color);
            if (_depth != 0)
                GlDeleteRenderbuffers(1, ref _depth);
            if (_fbo != 0)
                GlDeleteFramebuffers(1, ref _fbo);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        // Zeroed names make a second call do nothing and force the next Ensure to build anew.
        _fbo = _color = _depth = 0;
    }

    /// <summary>
    /// Imports bind at their first call, so a missing library or function surfaces as the
    /// exceptions caught above.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GlGetIntegerv(uint name, ref int value);

    /// <summary>
    /// The out parameter is room for a single name, so n has to be 1; the same holds for the other
    /// Gen and Delete calls.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glGenFramebuffers")]
    private static extern void GlGenFramebuffers(int n, out uint ids);

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static extern void GlBindFramebuffer(uint target, uint id);

    [DllImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")]
    private static extern void GlGenRenderbuffers(int n, out uint ids);

    [DllImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")]
    private static extern void GlBindRenderbuffer(uint target, uint id);

    [DllImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")]
    private static extern void GlRenderbufferStorageMultisample(uint target, int samples, uint format, int width, int height);

    [DllImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")]
    private static extern void GlFramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint id);

    [DllImport("libGL.so.1", EntryPoint = "glCheckFramebufferStatus")]
    private static extern uint GlCheckFramebufferStatus(uint target);

    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void GlBlitFramebuffer(int x0, int y0, int x1, int y1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);

    [DllImport("libGL.so.1", EntryPoint = "glDeleteFramebuffers")]
    private static extern void GlDeleteFramebuffers(int n, ref uint ids);

    [DllImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")]
    private static extern void GlDeleteRenderbuffers(int n, ref uint ids);
}
