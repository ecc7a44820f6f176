namespace Faunaro.Toys;

/// <summary>
/// Paints its own object, before its first frame, in the body colour stored under "CarRenk" (black
/// when none is stored). The first six entries of <see cref="arabarengi"/> are the body colour table.
/// A stored index outside the table paints black, and a list shorter than six is filled up.
/// </summary>
public sealed class BaslangicSahne : Component
{
    public List<Color> arabarengi = new() { Color.Black, Color.Black, Color.Black, Color.Black, Color.Black, Color.Black };

    protected override void OnStart()
    {
        while (arabarengi.Count < BodyColors.Count) arabarengi.Add(Color.Black);
        for (var i = 0; i < BodyColors.Count; i++) arabarengi[i] = BodyColors.At(i);
        var index = Settings.GetInt(BodyColors.StoreKey);
        if (index < 0 || index >= arabarengi.Count) index = 0;
        var renderer = GetComponent<MeshRenderer>();
        renderer?.Material.SetColor("_Color", arabarengi[index]);
    }
}
