using System.Numerics;

namespace Faunaro.Engine.Devices;

/// <summary>The device's gyroscope: an attitude quaternion in the device's own reference frame.</summary>
public interface IGyroscope
{
    bool Enabled { get; set; }
    Quaternion Attitude { get; }
}
