/*
 * Starts a one-scene TestApp for the camera tests.
 */
using Faunaro.Engine.Devices;
using Faunaro.Engine.Scenes;

namespace Faunaro.Tests.Cameras;

internal static class CameraApp
{
    /// <summary>A one-scene program whose devices are set up before the scene starts.</summary>
    public static TestApp Start(Action<Scene> build, Action<DeviceServices, TestApp>? devices = null, int width = 1080, int height = 1920,
        Engine.Platform.IRenderer? renderer = null)
    {
        var app = TestApp.Start(scenes: _ => new SceneRegistry().Add("Test", build), width: width, height: height, start: false, renderer: renderer);
        devices?.Invoke(app.Runtime.Devices, app);
        // The start is held back until the devices are in place, so components find the fake
        // camera from their first frame on.
        app.Runtime.Start(0);
        return app;
    }
}
