namespace Faunaro.Toys;

/// <summary>
/// Six buttons' targets: paint <see cref="govde"/> (its renderer's own material instance) in one of
/// the body colours and remember the choice under "CarRenk". The store is written to disk by whoever
/// saves it next, not here.
/// </summary>
public sealed class ColorChange : Component
{
    public GameObject? govde;

    public void RenkDegistirBlack() => Paint(0);
    public void RenkDegistirGreen() => Paint(1);
    public void RenkDegistirYellow() => Paint(2);
    public void RenkDegistirRed() => Paint(3);
    public void RenkDegistirPink() => Paint(4);
    public void RenkDegistirWhite() => Paint(5);

    private void Paint(int index)
    {
        var renderer = govde?.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Log.Error("ColorChange: the body to paint has no renderer");
            return;
        }
        renderer.Material.SetColor("_Color", BodyColors.At(index));
        Settings.SetInt(BodyColors.StoreKey, index);
    }
}
