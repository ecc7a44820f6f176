/*
 * Tells how exact an AdValue's amount is.
 */
namespace Faunaro.AdNetwork;

/// <summary>
/// Unknown is zero, so an unset value reads as it.
/// </summary>
public enum AdValuePrecision { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }
