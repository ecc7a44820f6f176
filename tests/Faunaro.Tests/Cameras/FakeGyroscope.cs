/*
 * A gyroscope that reports the attitude a test sets, identity at first.
 */
using System.Numerics;
using Faunaro.Engine.Devices;

namespace Faunaro.Tests.Cameras;

internal sealed class FakeGyroscope : IGyroscope
{
    public bool Enabled { get; set; }
    public Quaternion Attitude { get; set; } = Quaternion.Identity;
}
