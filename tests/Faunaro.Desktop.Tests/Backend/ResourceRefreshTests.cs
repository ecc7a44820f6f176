/*
 * Compares the renderer's counters before and after changes to meshes, textures and texts, and
 * checks the pixels alongside, so that both a needless rebuild and a missed one fail. The first
 * test goes through a steady stretch, one change to each kind of object, and a texture of a new
 * size. The second hides a cube until its GPU copy is dropped, then shows it again.
 */
using System.Numerics;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Backend;

/// <summary>GPU copies follow the engine objects' versions: changed when they change, untouched otherwise.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class ResourceRefreshTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Changed_meshes_textures_and_texts_are_drawn_anew_and_steady_ones_are_not_rebuilt()
    {
        MeshRenderer? cube = null;
        RawImage? corner = null;
        Text? label = null;
        using var window = TestWindow.Open(output, scene =>
        {
            SceneKit.AddCamera(scene, clear: true);
            cube = SceneKit.AddCube(scene, "Cube", Vector3.Zero, 1.5f, Color.White, unlit: true);
            var canvas = SceneKit.AddCanvas(scene, "Canvas", 0, new Vector2(TestWindow.Width, TestWindow.Height));
            var picture = SceneKit.AddChild(scene, "Corner", canvas);
            picture.RectTransform!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40f, 40f));
            corner = picture.AddComponent<RawImage>();
            corner.Texture = SceneKit.Solid(4, 4, new Color32(255, 0, 0));
            var text = SceneKit.AddChild(scene, "Label", canvas);
            text.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300f, 60f));
            label = text.AddComponent<Text>();
            label.Value = "bir";
        });
        // The corner picture is 40 pixels high at the bottom of the screen, so 20 pixels up is its
        // middle.
        const int row = TestWindow.Height - 20;
        window.Step(2);

        // Two frames have already run, so the first uploads and the first text layout are included
        // in this baseline. The six frames that follow, one captured and five stepped, must add
        // nothing to it.
        var before = window.Renderer.Stats;
        var shot = window.Capture();
        window.Step(5);
        var steady = window.Renderer.Stats;
        Assert.Equal(before.MeshUploads, steady.MeshUploads);
        Assert.Equal(before.TextureUploads, steady.TextureUploads);
        Assert.Equal(before.TextLayouts, steady.TextLayouts);
        SceneKit.AssertColor(shot, TestWindow.Width / 2, TestWindow.Height / 2, new Color32(255, 255, 255), 2, "white cube");
        SceneKit.AssertColor(shot, 20, row, new Color32(255, 0, 0), 2, "red corner picture");

        var mesh = cube!.Mesh!;
        Array.Fill(mesh.Colors, new Color32(0, 200, 0));
        // The colours were written straight into the mesh's array; this call tells the renderer
        // that they differ. Apply does the same for the texture below, while the text needs only
        // its new value.
        mesh.MarkChanged();
        corner!.Texture!.Fill(new Color32(0, 0, 255));
        corner.Texture.Apply();
        label!.Value = "iki";
        shot = window.Capture();
        SceneKit.AssertColor(shot, TestWindow.Width / 2, TestWindow.Height / 2, new Color32(0, 200, 0), 2, "recoloured cube");
        SceneKit.AssertColor(shot, 20, row, new Color32(0, 0, 255), 2, "repainted picture");
        var changed = window.Renderer.Stats;
        // Exactly one more of each: the cube's mesh, the corner's texture and the label's layout,
        // all within the single captured frame.
        Assert.Equal(steady.MeshUploads + 1, changed.MeshUploads);
        Assert.Equal(steady.TextureUploads + 1, changed.TextureUploads);
        Assert.Equal(steady.TextLayouts + 1, changed.TextLayouts);

        // A new size makes the texture again: the picture is now yellow over a white bottom row.
        var bigger = new byte[8 * 8 * 4];
        // Four bytes a pixel, rows from the top: 7 * 8 * 4 = 224 is the first byte of the last
        // row, whose blue turns 255 and makes yellow white. Shown 40 pixels high, each of the 8
        // rows covers 5, so 2 pixels from the bottom lies in the white one.
        for (var i = 0; i < bigger.Length; i += 4) { bigger[i] = 255; bigger[i + 1] = 255; bigger[i + 2] = i >= 7 * 8 * 4 ? (byte)255 : (byte)0; bigger[i + 3] = 255; }
        corner.Texture.Replace(8, 8, bigger);
        // Setting the value it already has must not cause a new layout, which the last assertion
        // checks.
        label.Value = "iki";
        shot = window.Capture();
        SceneKit.AssertColor(shot, 20, row, new Color32(255, 255, 0), 2, "replaced picture");
        SceneKit.AssertColor(shot, 20, TestWindow.Height - 2, new Color32(255, 255, 255), 20, "replaced picture's bottom row");
        Assert.Equal(changed.TextLayouts, window.Renderer.Stats.TextLayouts);
    }

    [SkippableFact]
    public void A_mesh_left_undrawn_gives_up_its_gpu_copy_and_is_drawn_again_when_shown()
    {
        MeshRenderer? cube = null;
        using var window = TestWindow.Open(output, scene =>
        {
            SceneKit.AddCamera(scene, clear: true);
            cube = SceneKit.AddCube(scene, "Cube", Vector3.Zero, 1.5f, new Color(1f, 0f, 0f), unlit: true);
        });
        // With a limit of 10 frames and a look every 120, the 130 steps below contain a look at a
        // cube idle for long enough, wherever the frame count stood when it was hidden.
        window.Renderer.IdleMeshFrames = 10;
        window.Step(2);
        var shown = window.Renderer.Stats;
        Assert.True(shown.CachedMeshes >= 1);

        cube!.GameObject.SetActive(false);
        // Unused copies are looked for every 120 frames.
        window.Step(130);
        var hidden = window.Renderer.Stats;
        Assert.Equal(shown.CachedMeshes - 1, hidden.CachedMeshes);
        var empty = window.Capture();
        SceneKit.AssertColor(empty, TestWindow.Width / 2, TestWindow.Height / 2, new Color32(0, 255, 0), 2, "background where the hidden cube was");

        cube.GameObject.SetActive(true);
        var again = window.Capture();
        SceneKit.AssertColor(again, TestWindow.Width / 2, TestWindow.Height / 2, new Color32(255, 0, 0), 2, "cube shown again");
        // Showing the cube again costs one upload and brings the cache back to its earlier size.
        Assert.Equal(hidden.MeshUploads + 1, window.Renderer.Stats.MeshUploads);
        Assert.Equal(shown.CachedMeshes, window.Renderer.Stats.CachedMeshes);
        window.AssertNoErrors();
    }
}
