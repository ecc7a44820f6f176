using System.Collections;
using Faunaro.Core;
using Faunaro.Engine.Web;
using Faunaro.Platform;

namespace Faunaro.Ads.House;

// The maker's own house ads on the application object: the remote catalogue (fetched per kind,
// banners and interstitials), the picture downloads, the ten-second load check (this file), and the
// display side: banner show/hide and its one-second rotation ticker, the paused full-screen
// interstitial, the click-through links (OstrelAdManager.Display.cs).
// It does not decide when a house ad is shown; the application object's decisions do.
// NOTE: "loaded" means two things. The flags (isBannerLoaded, isGecisLoaded) only say the catalogue
// had an entry and stop the load check; whether an ad can be shown is whether the picture list is
// non-empty, even while its slots are still downloading.
public sealed partial class OstrelAdManager : Component
{
    public AppManager? appM;
    public List<string> AdBannerUrls = new();
    public List<Texture2D?> AdBannerTextures = new();
    public List<int> bannerRefreshSecond = new();
    public int bannerRandom;
    public int aktifBannerIndex;
    public bool isBannerLoaded;
    public List<string> AdGecisUrls = new();
    public List<Texture2D?> AdGecisTextures = new();
    public List<int> gecisRefreshSayisi = new();
    public int gecisRandom;
    public int aktifGecisIndex;
    public bool isGecisLoaded;
    public int bannerTime;
    public int gecisReklamSayisi;

    /// <summary>Draws the random indices; tests give a scripted one.</summary>
    public Random random = Random.Shared;

    private readonly WaitForSeconds _tenSeconds = new(10f);

    /// <summary>What the last catalogue fetch of each kind found, for the developer overlay.</summary>
    public string BannerCatalogueStatus { get; private set; } = "not fetched yet";
    public string GecisCatalogueStatus { get; private set; } = "not fetched yet";

    private AppManager? App => appM ??= GetComponent<AppManager>();

    protected override void OnStart()
    {
        Log.Info("xxx AdsManager start()");
        appM = GetComponent<AppManager>();
        StartRoutine(CheckInterstitial());
        StartRoutine(CheckBanner());
        StartRoutine(BannerKontrolTime());
    }

    public void LoadBanner() => StartRoutine(CheckBanner());
    public void LoadInterstitial() => StartRoutine(CheckInterstitial());

    public IEnumerator CheckBanner() => FetchCatalogue(banner: true);
    public IEnumerator CheckInterstitial() => FetchCatalogue(banner: false);

    /// <summary>The load check: fetches each kind whose catalogue entry has not been found, every 10 s of game time.</summary>
    public IEnumerator BannerKontrolTime()
    {
        while (true)
        {
            if (!isBannerLoaded) StartRoutine(CheckBanner());
            if (!isGecisLoaded) StartRoutine(CheckInterstitial());
            yield return _tenSeconds;
        }
    }

    private IEnumerator FetchCatalogue(bool banner)
    {
        var kind = banner ? "banner" : "gecis";
        using var request = Web.Get(CatalogueUrl());
        request.MaxResponseBytes = AnswerLimits.Of(Runtime, static s => s.DocumentMaxBytes);
        yield return request.Send();
        if (request.Result == WebResult.ConnectionError)
        {
            // An error status is not singled out: its body is read like any other below.
            SetStatus(banner, "catalogue not reached: " + request.Error);
            Log.Error("xxx OstrelAdManager " + kind + " catalogue not reached: " + request.Error);
            yield break;
        }
        if (!JsonReader.TryParse(request.Text, out var reader, out var error))
        {
            SetStatus(banner, "catalogue is not JSON (HTTP " + request.ResponseCode + ")");
            Log.Error("xxx OstrelAdManager " + kind + " catalogue is not JSON (HTTP " + request.ResponseCode + "): " + error);
            yield break;
        }
        using (reader)
        {
            var package = Device.Facts.PackageIdentifier;
            var entry = reader.Root[package];
            if (!entry.IsObject || entry.Count == 0)
            {
                SetStatus(banner, "no entry for " + package);
                Log.Info("xxx OstrelAdManager " + kind + " catalogue has no entry for " + package);
                yield break;
            }
            Rebuild(banner, entry);
        }
    }

    private void Rebuild(bool banner, JsonValue entry)
    {
        var images = entry[banner ? "bannerImg" : "gecisImg"];
        var links = entry[banner ? "bannerUrl" : "gecisUrl"];
        var numbers = entry[banner ? "bannerRefreshSecond" : "gecisRefreshSayisi"];
        var n = images.Count;
        if (links.Count != n || numbers.Count != n)
        {
            // Every list is kept at the number of pictures, so an index is valid in all three.
            Log.Error("xxx OstrelAdManager " + (banner ? "banner" : "gecis") + " catalogue lists differ in length (pictures " + n + ", links " +
                      links.Count + ", numbers " + numbers.Count + "); missing links read as empty, missing numbers as 0, extra values are ignored");
        }
        var textures = new List<Texture2D?>(n);
        var urls = new List<string>(n);
        var counts = new List<int>(n);
        var pictureUrls = new string[n];
        for (var i = 0; i < n; i++)
        {
            textures.Add(null);
            urls.Add(links[i].AsText());
            counts.Add(numbers[i].AsInt());
            pictureUrls[i] = images[i].AsText();
        }
        var randomOrder = entry[banner ? "bannerRandom" : "gecisRandom"].AsInt();

        if (banner)
        {
            isBannerLoaded = true;
            AdBannerTextures = textures;
            AdBannerUrls = urls;
            bannerRefreshSecond = counts;
            bannerRandom = randomOrder;
            for (var i = 0; i < n; i++) StartRoutine(DownloadBannerImage(pictureUrls[i], i));
            if (bannerRandom == 1 && n > 0) aktifBannerIndex = random.Next(n);
            if (aktifBannerIndex >= n) aktifBannerIndex = 0;
        }
        else
        {
            isGecisLoaded = true;
            AdGecisTextures = textures;
            AdGecisUrls = urls;
            gecisRefreshSayisi = counts;
            gecisRandom = randomOrder;
            for (var i = 0; i < n; i++) StartRoutine(DownloadGecisImage(pictureUrls[i], i));
            if (gecisRandom == 1 && n > 0) aktifGecisIndex = random.Next(n);
            if (aktifGecisIndex >= n) aktifGecisIndex = 0;
        }
        SetStatus(banner, n + (n == 1 ? " picture" : " pictures") + " listed");
    }

    public IEnumerator DownloadBannerImage(string MediaUrl, int index) => Download(MediaUrl, index, banner: true);
    public IEnumerator DownloadGecisImage(string MediaUrl, int index) => Download(MediaUrl, index, banner: false);

    private IEnumerator Download(string mediaUrl, int index, bool banner)
    {
        using var request = Web.GetTexture(mediaUrl);
        request.MaxResponseBytes = AnswerLimits.Of(Runtime, static s => s.PictureMaxBytes);
        request.MaxPictureSide = AnswerLimits.Of(Runtime, static s => s.PictureMaxSide);
        yield return request.Send();
        if (request.Result != WebResult.Success || request.Texture is null)
        {
            Log.Error("xxx OstrelAdManager picture " + mediaUrl + " not downloaded: " + request.Error);
            App?.SunucuyaVeriGonder(banner ? "Ostrel Banner Yuklenemedi" : "Ostrel Gecis Yuklenemedi");
            yield break;
        }
        // The list held now, which a later fetch may have replaced since the download began.
        var slots = banner ? AdBannerTextures : AdGecisTextures;
        if (index < slots.Count) slots[index] = request.Texture;
        App?.SunucuyaVeriGonder(banner ? "Ostrel Banner Yuklendi" : "Ostrel Gecis Yuklendi");
    }

    private string CatalogueUrl() => Runtime.Services.Find<BuildSettings>()?.HouseAdsUrl ?? "";

    private void SetStatus(bool banner, string status)
    {
        if (banner) BannerCatalogueStatus = status;
        else GecisCatalogueStatus = status;
    }

    /// <summary>Pictures of a kind that have arrived, for the developer overlay.</summary>
    public static int LoadedCount(List<Texture2D?> slots)
    {
        var n = 0;
        for (var i = 0; i < slots.Count; i++)
            if (slots[i] is not null) n++;
        return n;
    }
}
