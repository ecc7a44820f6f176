namespace Faunaro.Toys;

/// <summary>A button target that holds a bubble template; its operation does nothing.</summary>
public sealed class Olustur : Component
{
    public GameObject? soapbubbler;

    public void Yarat() { }
}
