namespace Faunaro.Ads.Network;

/// <summary>What the adapter holds for one format: nothing, a load under way, an ad ready, one on screen, or one shown (or refused) already.</summary>
public enum NetworkAdSlot { Empty, Loading, Ready, Showing, Used }
