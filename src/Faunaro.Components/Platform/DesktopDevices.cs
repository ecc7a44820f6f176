using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;

namespace Faunaro.Platform;

/// <summary>
/// The desktop's real hardware, given by the program when it has a window: a way to find a webcam
/// by name (null when none is there) and the desktop's opener and clipboard behind the share sheet.
/// Without it (headless, tests) the camera is a picture file or the generated room and sharing is recorded only.
/// </summary>
public sealed record DesktopDevices(Func<string, int, EngineLog, ICameraProvider?> FindWebcam, IShareActions ShareActions);
