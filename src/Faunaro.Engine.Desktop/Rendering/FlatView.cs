using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>The viewport and matrices for flat drawing in pixels, the origin at the top left.</summary>
internal static class FlatView
{
    /// <summary>
    /// Points the viewport at <paramref name="width"/> × <paramref name="height"/> pixels from
    /// (<paramref name="x"/>, <paramref name="y"/>) (GL counts rows from the bottom), with a projection
    /// of the same size and no model-view transform.
    /// </summary>
    public static void Set(int x, int y, int width, int height)
    {
        Rlgl.Viewport(x, y, width, height);
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The whole window's render area.</summary>
    public static void WholeWindow() => Set(0, 0, GetRenderWidth(), GetRenderHeight());
}
