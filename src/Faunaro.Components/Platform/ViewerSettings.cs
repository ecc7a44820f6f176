namespace Faunaro.Platform;

/// <summary>Settings of the animal viewer's hardware stand-ins (camera picture, gyroscope).</summary>
public static class ViewerSettings
{
    public static readonly SettingDefinition[] Definitions =
    [
        // Which webcam shows the camera picture: empty for the first one found, part of a device's
        // name to pick one, "none" for no webcam (then the generated room, or cameraPicture).
        new("cameraDevice", SettingType.Text, ""),
        // A picture file (PNG, JPEG, BMP) shown as the camera picture, in place of any webcam.
        new("cameraPicture", SettingType.Text, ""),
        // The rotation angle the camera picture reports, as a phone camera does: 0, 90, 180 or 270.
        // 180 shows an upright picture upright in the viewer.
        new("cameraRotation", SettingType.Int, "180", Min: 0, Max: 270),
        // false: the device has no gyroscope (the viewer's camera keeps the scene's rotation).
        new("gyroscope", SettingType.Bool, "true"),
    ];
}
