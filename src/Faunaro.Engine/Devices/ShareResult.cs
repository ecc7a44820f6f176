/*
 * Names the outcomes a share callback can report, Unknown being the default.
 */
namespace Faunaro.Engine.Devices;

public enum ShareResult { Unknown, Shared, NotShared }
