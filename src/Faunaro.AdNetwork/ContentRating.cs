namespace Faunaro.AdNetwork;

/// <summary>The highest content rating of ads a request accepts: general, parental guidance, teen, mature.</summary>
public enum ContentRating { Unspecified, G, PG, T, MA }
