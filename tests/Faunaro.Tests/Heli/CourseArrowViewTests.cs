using System.Numerics;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Heli;
using Xunit;

namespace Faunaro.Tests.Heli;

/// <summary>The course arrow as the chase camera sees it: a flat arrow facing the camera, pointing in the picture where the ring is.</summary>
public class CourseArrowViewTests
{
    /// <summary>Camera yaw, the ring's place relative to the arrow in the camera's axes, the direction expected in the picture (x right, y up).</summary>
    public static TheoryData<float, float, float, float, float, float> Aims => new()
    {
        { 0f, 0f, 0f, 30f, 0f, 1f },       // straight ahead: up
        { 0f, 30f, 0f, 0.01f, 1f, 0f },    // to the right, level: right
        { 0f, -30f, 0f, 0.01f, -1f, 0f },  // to the left: left
        { 0f, 0f, 0f, -30f, 0f, -1f },     // behind: down
        { 0f, 0f, 30f, 0.01f, 0f, 1f },    // above: up
        { 40f, -20f, 0f, 20f, -0.85f, 0.5f }, // turned camera, ring 45° ahead to the left: more left than up, a turn to make
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_arrow_faces_the_camera_and_points_where_the_ring_is_in_the_picture(float cameraYaw, float x, float y, float z, float px, float py)
    {
        GameObject? camera = null, face = null;
        using var app = TestApp.WithScene(s =>
        {
            camera = s.Create("Main Camera");
            camera.Tag = "MainCamera";
            camera.AddComponent<Camera>();
            camera.Transform.EulerAngles = new Vector3(10f, cameraYaw, 0f);
            var arrow = s.Create("Arrow");
            arrow.Transform.Position = new Vector3(0f, 2f, 10f);
            var target = s.Create("Ring");
            // The ring's place in the camera's axes, turned into the world.
            target.Transform.Position = arrow.Transform.Position + Vector3.Transform(new Vector3(x, y, z), camera.Transform.Rotation);
            var look = arrow.AddComponent<LookAtTargetController2>();
            look.Target = target.Transform;
            look.smooth = false;
            face = s.Create("ArrowFace", arrow.Transform);
            face.AddComponent<CourseArrowView>();
        });
        app.Step(2);

        var view = Quaternion.Inverse(camera!.Transform.Rotation);
        var faceForward = Vector3.Transform(face!.Transform.Forward, view);
        Assert.True(faceForward.Z > 0.999f, $"the arrow's face is turned away from the camera: {faceForward}");
        var up = Vector3.Transform(face.Transform.Up, view); // the arrow points along its +y
        var expected = Vector2.Normalize(new Vector2(px, py));
        var shown = Vector2.Normalize(new Vector2(up.X, up.Y));
        Assert.True(Vector2.Dot(expected, shown) > 0.9f, $"points {shown} in the picture, expected {expected}");
    }
}
