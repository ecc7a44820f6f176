namespace Faunaro.Engine.Rendering;

/// <summary>
/// A picture described rather than held as pixels: a backend that knows the kind draws it itself
/// (on the GPU) wherever the texture carrying it is shown, and uploads nothing. A backend that does
/// not know it shows the texture's pixels as usual. <see cref="Version"/> changes with the picture.
/// </summary>
public abstract class GeneratedPicture
{
    public int Version { get; protected set; }
}
