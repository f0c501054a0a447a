using Raylib_cs;

namespace Runner.Desktop;

/// <summary>The sky's gradient band: from the top of the picture down to the horizon, top colour to horizon colour.</summary>
public readonly record struct SkyBand(int Width, int Horizon, Color Top, Color Bottom)
{
    /// <summary>The band for a view drawn into a picture of that size, or null when the view has no sky or sees none of it.</summary>
    public static SkyBand? Of(in WorldRenderer.View v, int width, int height)
    {
        if (v.SkyTop is not { } top) return null;
        int horizon = (int)MathF.Round(Math.Clamp(WorldRenderer.HorizonY(v, height), 0f, height));
        if (horizon <= 0) return null;
        return new SkyBand(width, horizon, UiPainter.ToRaylib(top with { A = 1f }), UiPainter.ToRaylib(v.Background with { A = 1f }));
    }

    /// <summary>Paints the band with the 2D batch, as one quad whose colours the rasteriser blends from row to row.</summary>
    public void Paint() => Raylib.DrawRectangleGradientV(0, 0, Width, Horizon, Top, Bottom);
}

/// <summary>
/// Draws the sky after the solid world instead of before it, only on the pixels the solid world left empty: the
/// street's houses cover most of the band above the horizon, and on a software renderer every pixel painted twice
/// is paid for. The solid batches mark the pixels they draw in the stencil buffer and the sky is drawn where no mark
/// is. The depth buffer cannot tell those pixels apart: a solid surface crossing the far plane writes the same
/// farthest depth the picture is cleared to.
/// </summary>
/// <remarks>
/// The picture comes out the same as with the sky painted first: a solid pixel (fully opaque, untextured) replaces
/// what is under it whatever that was, and anything that lets what is behind it show through (a see-through material,
/// a picture's transparent texels) is drawn after the sky. Made only for a window whose picture has a stencil buffer
/// and whose driver hands out the functions; without, the sky is painted first as before.
/// </remarks>
public sealed unsafe class SkyPass : IDisposable
{
    const uint StencilTest = 0x0B90, Always = 0x0207, Equal = 0x0202, Keep = 0x1E00, Replace = 0x1E01;
    const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;
    const uint DrawFramebuffer = 0x8CA9, StencilAttachment = 0x1802, StencilSize = 0x8217, AttachmentKind = 0x8CD0;
    const int Mark = 1;

    readonly delegate* unmanaged<uint, void> enable, disable, clear;
    readonly delegate* unmanaged<uint, int, uint, void> stencilFunc;
    readonly delegate* unmanaged<uint, uint, uint, void> stencilOp;

    // The band's colour as the library's own shader makes it (its white texel times its white diffuse times the
    // vertex colour, all exactly one but the last), without the texel fetch the software renderer makes per pixel.
    // The interface fills its large one-colour boxes with it too.
    internal const string PlainColourFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    Shader shader;

    SkyPass(nint enable, nint disable, nint clear, nint stencilFunc, nint stencilOp)
    {
        this.enable = (delegate* unmanaged<uint, void>)enable;
        this.disable = (delegate* unmanaged<uint, void>)disable;
        this.clear = (delegate* unmanaged<uint, void>)clear;
        this.stencilFunc = (delegate* unmanaged<uint, int, uint, void>)stencilFunc;
        this.stencilOp = (delegate* unmanaged<uint, uint, uint, void>)stencilOp;
    }

    /// <summary>
    /// The pass for the window's own picture (call while it is the one drawn into), or null when that picture has no
    /// stencil buffer or the driver's functions cannot be had.
    /// </summary>
    public static SkyPass? ForWindow()
    {
        nint enable = GlFunctions.Find("glEnable"), disable = GlFunctions.Find("glDisable"), clear = GlFunctions.Find("glClear");
        nint func = GlFunctions.Find("glStencilFunc"), op = GlFunctions.Find("glStencilOp");
        nint attachment = GlFunctions.Find("glGetFramebufferAttachmentParameteriv");
        if (enable == 0 || disable == 0 || clear == 0 || func == 0 || op == 0 || attachment == 0) return null;
        var ask = (delegate* unmanaged<uint, uint, uint, int*, void>)attachment;
        // Without a stencil buffer the attachment is "none", whose size is not to be asked.
        int kind = 0, bits = 0;
        ask(DrawFramebuffer, StencilAttachment, AttachmentKind, &kind);
        if (kind == 0) return null;
        ask(DrawFramebuffer, StencilAttachment, StencilSize, &bits);
        if (bits <= 0) return null;
        var shader = Raylib.LoadShaderFromMemory(null, PlainColourFragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new SkyPass(enable, disable, clear, func, op) { shader = shader };
    }

    /// <summary>
    /// Clears the picture to the colour, its depth and the marks in one call (before anything is drawn), as the
    /// library's own clear does for the colour and depth alone.
    /// </summary>
    /// <remarks>
    /// The colour cannot be left out even with the sky drawn: below the horizon nothing paints the pixels the street
    /// leaves empty (past its far end, just under the horizon; in flight; the previews and the shop, whose
    /// background is all clear colour), and those show the clear. Clearing only the rows below the band costs more
    /// than the whole clear on the software renderer, which fills a whole picture's clear fast but not one cut by the
    /// scissor.
    /// </remarks>
    public void Clear(Color background)
    {
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    /// <summary>From here on, every pixel drawn is marked.</summary>
    public void BeginMarking()
    {
        stencilFunc(Always, Mark, 0xFF);
        stencilOp(Keep, Keep, Replace);
        enable(StencilTest);
    }

    /// <summary>Stops marking (and testing).</summary>
    public void EndMarking() => disable(StencilTest);

    /// <summary>
    /// Paints the band on the pixels not marked. The 2D batch must be empty and the world's own state put away. The band
    /// is opaque, so it is written without blending: the same colours, without reading the picture under it.
    /// </summary>
    public void Paint(in SkyBand band)
    {
        stencilFunc(Equal, 0, 0xFF);
        stencilOp(Keep, Keep, Keep);
        enable(StencilTest);
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableColorBlend();
        band.Paint();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        disable(StencilTest);
    }

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }
}
