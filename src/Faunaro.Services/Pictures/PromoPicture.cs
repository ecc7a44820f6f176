namespace Faunaro.Services.Pictures;

/// <summary>One of the maker's promotional pictures: its file name, shape and click-through link.</summary>
public sealed record PromoPicture(string FileName, PromoShape Shape, string Link)
{
    public int Width => Shape == PromoShape.Banner ? 960 : 720;
    public int Height => Shape == PromoShape.Banner ? 150 : 1280;
}
