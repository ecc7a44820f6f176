/*
 * Sets up the projection, mirrored view and light for one camera, then draws the runtime's mesh
 * renderers in list order into whatever viewport the caller has set. DrawCamera hands each
 * renderer to DrawRenderer, which gets its native mesh from Upload and picks the lit or unlit
 * material. EnsureLoaded must have run first, since the light shader and both materials come from
 * it. Upload shares the mesh cache and frame counter with the periodic sweep.
 */
using System.Numerics;
using Faunaro.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Faunaro.Engine.Desktop.Rendering;

// The 3D part: one camera's view of every active mesh renderer.
public sealed unsafe partial class RaylibRenderer
{
    private void DrawCamera(Camera camera, int width, int height)
    {
        // Flushes quads still batched under the 2D matrices before those matrices change.
        Rlgl.DrawRenderBatchActive();
        // Not clearing keeps colour and depth: a picture drawn before shows through.
        if (camera.ClearToColor) ClearBackground(ToRaylib(camera.BackgroundColor));

        var near = MathF.Max(1e-4f, camera.NearClip);
        var far = MathF.Max(near * 1.001f, camera.FarClip);
        var fov = Math.Clamp(camera.FieldOfView, 1e-3f, 179f);
        // Half the vertical angle, in radians: 60 degrees with near 0.1 gives top = 0.1 *
        // tan(30°), about 0.058.
        var top = near * MathF.Tan(fov * MathF.PI / 360f);
        var right = top * width / MathF.Max(1f, height);

        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Row-vector engine algebra: world * (S V S) is the mirrored view; raylib wants it transposed.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Mirror * camera.ViewMatrix * Mirror));
        Rlgl.EnableDepthTest();

        var eye = camera.Transform.Position;
        var light = LightDirection;
        var lightLength = light.Length();
        light = lightLength > 1e-6f ? light / lightLength : -Vector3.UnitY;
        // Light and eye get the same z flip as the meshes, so the shader compares them in one
        // space.
        _lit!.Set(new Vector3(light.X, light.Y, -light.Z), new Vector3(eye.X, eye.Y, -eye.Z), Math.Clamp(Ambient, 0f, 1f));

        var renderers = camera.GameObject.Runtime.Rendering.Renderers;
        for (var i = 0; i < renderers.Count; i++) DrawRenderer(renderers[i]);

        EndMode3D(); // flushes, restores the projection pushed above, turns depth testing off
    }

    private void DrawRenderer(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        if (mesh is null || !renderer.IsActiveAndEnabled) return;
        var gpu = Upload(mesh);
        if (gpu is null) return;

        // The shared material: reading MeshRenderer.Material would make a copy.
        var material = renderer.SharedMaterial;
        var color = material?.Color ?? Color.White;
        var unlit = material?.Unlit ?? false;
        var native = unlit ? _unlitMaterial : _litMaterial;
        // Maps is a pointer, so this writes into the shared material; each draw must set its own
        // colour.
        native.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = ToRaylib(color);
        var transparent = material?.Transparent ?? false;
        // Depth is still tested but not written, so a transparent mesh does not hide what is drawn
        // after it.
        if (transparent) Rlgl.DisableDepthMask();
        DrawMesh(gpu.Native, native, Matrix4x4.Transpose(renderer.Transform.LocalToWorld * Mirror));
        if (transparent) Rlgl.EnableDepthMask();
        _meshesDrawn++;
        _trianglesDrawn += gpu.TriangleCount;
    }

    private GpuMesh? Upload(Mesh mesh)
    {
        if (!_meshes.TryGet(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
        }
        gpu.LastUsed = _frames;
        // Taken before Sync so that a problem is logged once per mesh version, not every frame.
        var version = gpu.Version;
        if (gpu.Sync(mesh)) _meshUploads++;
        if (gpu.Problem is not null && version != gpu.Version) _runtime?.Log.Error($"Renderer: {gpu.Problem}; not drawn");
        return gpu.Loaded ? gpu : null;
    }
}
