namespace Faunaro.Viewer;

/// <summary>
/// Turns its object at a constant rate about one of its own axes: <see cref="rotationsPerMinute"/>
/// x 240 degrees per second about "x", "y" or "z" (exactly those texts; anything else stands still).
/// </summary>
public sealed class Rotation : Component
{
    public float rotationsPerMinute;
    public string rotationdirection = "";

    protected override void OnFrame()
    {
        var angle = rotationsPerMinute * 240f * Time.DeltaTime;
        switch (rotationdirection)
        {
            case "x": Transform.Rotate(Vector3.UnitX, angle); break;
            case "y": Transform.Rotate(Vector3.UnitY, angle); break;
            case "z": Transform.Rotate(Vector3.UnitZ, angle); break;
        }
    }
}
