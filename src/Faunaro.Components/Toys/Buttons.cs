namespace Faunaro.Toys;

/// <summary>Colour buttons for the object tagged "body": each passes itself; its picture's colour (alpha too) paints the body. Nothing is stored.</summary>
public sealed class Buttons : Component
{
    public const string BodyTag = "body";

    public void RenkDegistir(GameObject? btn)
    {
        var image = btn?.GetComponent<Image>();
        var renderer = Runtime.FindWithTag(BodyTag)?.GetComponent<MeshRenderer>();
        if (image is null || renderer is null) return;
        renderer.Material.Color = image.Color;
    }
}
