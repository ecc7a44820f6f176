namespace Faunaro.Platform;

/// <summary>Puts the desktop stand-ins for the phone's hardware (camera picture, gyroscope, share sheet) on a runtime.</summary>
public static class DeviceInstall
{
    public static void Install(GameRuntime runtime, BuildSettings settings, DesktopDevices? desktop)
    {
        Cameras.ViewerDevices.Install(runtime, settings, desktop);
    }
}
