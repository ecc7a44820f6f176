namespace Faunaro.Toys;

/// <summary>
/// Removes its object in the first frame in which more than 10 seconds (summed frame times) have
/// passed since its first frame.
/// NOTE: inside this class the name Destroy is the class; the engine's removal is called as
/// Runtime.Destroy.
/// </summary>
public sealed class Destroy : Component
{
    public const float Lifetime = 10f;

    public float saniye;
    public float saniyeMemory;
    public float SayacsaniyeMemory;
    public float saniyeFark;
    public float SayacsaniyeFark;

    protected override void OnFrame()
    {
        saniye += Time.DeltaTime;
        SayacsaniyeFark = saniye - SayacsaniyeMemory;
        if (SayacsaniyeFark > Lifetime)
        {
            Runtime.Destroy(GameObject);
            SayacsaniyeMemory = saniye;
        }
    }
}
