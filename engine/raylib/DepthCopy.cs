using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// A copy of the depth of the opaque pass, for the water to read (a texture cannot be read while it is the target
/// being drawn into). The copy is a blit, which needs both depth buffers in one format: the picture is drawn into
/// a <see cref="LoadTarget">target</see> whose depth is a texture made the same way as the copy's. Drawing
/// straight into the window it reports false and the water goes without. Grows to the target's size once.
/// </summary>
internal sealed unsafe class DepthCopy : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int DepthBufferBit = 0x100;
    private const int Slot = 1;

    private uint fbo, depth, colour;
    private int width, height;

    // Raylib-cs binds rlBlitFramebuffer without its arguments; this is raylib 5.5's own signature.
    [DllImport(Raylib_cs.Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// A render texture whose depth is a texture made as the copy's is (raylib's own render textures take a
    /// renderbuffer, whose depth format the driver may choose otherwise, and a blit between the two fails).
    /// </summary>
    public static RenderTexture2D LoadTarget(int w, int h)
    {
        uint id = Rlgl.LoadFramebuffer();
        var target = new RenderTexture2D { Id = id };
        if (id == 0) return target;
        target.Texture = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            return Raylib_cs.Raylib.LoadRenderTexture(w, h);
        }
        return target;
    }

    /// <summary>Copies the depth of the given rectangle of the current target; false when there is none to copy from.</summary>
    public bool Copy(int x, int y, int w, int h, int targetWidth, int targetHeight)
    {
        uint current = Rlgl.GetActiveFramebuffer();
        if (current == 0 || targetWidth <= 0 || targetHeight <= 0) return false;
        Rlgl.DrawRenderBatchActive();
        bool ready = Ensure(targetWidth, targetHeight);
        Rlgl.BindFramebuffer(Framebuffer, current);
        if (!ready) return false;
        Rlgl.BindFramebuffer(ReadFramebuffer, current);
        Rlgl.BindFramebuffer(DrawFramebuffer, fbo);
        BlitFramebuffer(x, y, w, h, x, y, w, h, DepthBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, current);
        return true;
    }

    /// <summary>Puts the copy on its texture slot and points the sampler at it.</summary>
    public void Bind(int samplerLocation)
    {
        int slot = Slot;
        Rlgl.SetUniform(samplerLocation, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.EnableTexture(depth);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private bool Ensure(int w, int h)
    {
        if (fbo != 0 && w == width && h == height) return true;
        Free();
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        depth = Rlgl.LoadTextureDepth(w, h, false);
        colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok) { Free(); return false; }
        (width, height) = (w, h);
        return true;
    }

    private void Free()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo); // also frees the depth texture attached
        if (colour != 0) Rlgl.UnloadTexture(colour);
        fbo = depth = colour = 0;
        width = height = 0;
    }

    public void Dispose() => Free();
}
