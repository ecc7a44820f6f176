using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Faunaro.Ads.House;
using Faunaro.Core;

namespace Faunaro.Ads;

/// <summary>
/// The developers' view of the ad machinery, toggled with F2: the configuration read, the source
/// lists, the interstitial gates with their values, the network adapter's flags, the house lists,
/// and the last requests with the source chosen or why none was. Kept across scenes, drawn above
/// everything (the ad network's canvas included) on an opaque card, never takes a tap. Text longer
/// than the card is shown a page at a time: F2 shows the first page, then the next, and hides after
/// the last; Esc hides it.
/// NOTE: while hidden a frame only reads one key. While shown it compares a fingerprint of the
/// values on display and rebuilds the text only when it changed (about once a second, as the
/// interstitial clock ticks), so a steady frame allocates nothing either way.
/// </summary>
public sealed class AdDebugOverlay : Component, Faunaro.Scenes.IKeyReader
{
    public const string OverlayTag = "adDebugOverlay";

    public KeyCode toggleKey = KeyCode.F2;
    public GameObject? panel;
    public Text? text;

    /// <summary>Above the ad network's canvas (banners, full-screen ads, consent forms).</summary>
    public const int CanvasSortOrder = Faunaro.AdNetwork.AdNetworkOverlay.CanvasSortOrder + 1000;
    // The renderer's line spacing and a generous average glyph width, both in font sizes.
    private const float LineAdvance = 1.15f, GlyphWidth = 0.48f;

    private readonly StringBuilder _sb = new(2048);
    private readonly StringBuilder _pageSb = new(2048);
    private int _page, _pages = 1;
    private long _shownPrint = long.MinValue;
    private AppManager? _app;

    public void AddKeys(List<KeyCode> keys) => keys.Add(toggleKey);

    public bool ReadsUnderLayers => true;

    public bool IsVisible => panel is not null && panel.ActiveSelf;

    protected override void OnCreate()
    {
        if (Runtime.CountWithTag(OverlayTag) > 1)
        {
            Destroy(GameObject);
            return;
        }
        KeepAcrossLoads(GameObject);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(toggleKey)) Advance();
        if (panel is null || text is null || !panel.ActiveSelf) return;
        if (_app is null || _app.IsDestroyed) _app = Runtime.FindWithTag("appObj")?.GetComponent<AppManager>();
        var print = Fingerprint(_app) ^ ((long)_page << 48);
        if (print == _shownPrint) return;
        _shownPrint = print;
        text.Value = Page(Describe(_app));
    }

    /// <summary>Shows or hides the overlay (from its first page).</summary>
    public void Toggle()
    {
        if (panel is null) return;
        panel.SetActive(!panel.ActiveSelf);
        _page = 0;
        _shownPrint = long.MinValue;
    }

    /// <summary>F2: shows the first page, then the next one, and hides after the last.</summary>
    public void Advance()
    {
        if (IsVisible && _page + 1 < _pages)
        {
            _page++;
            _shownPrint = long.MinValue;
            return;
        }
        Toggle();
    }

    /// <summary>The number of pages the last text shown took.</summary>
    public int PageCount => _pages;

    // The current page of the full text: as many lines as the card holds, counting wrapped lines.
    private string Page(string full)
    {
        var rect = text!.RectTransform?.Rect ?? default;
        var size = MathF.Max(1f, text.FontSize);
        var rows = Math.Max(4, (int)(rect.Height / (size * LineAdvance)) - 1);
        var perRow = Math.Max(10, (int)(rect.Width / (size * GlyphWidth)));
        // Pages: runs of whole lines that fit in rows (the first row of each later page is its heading).
        _pageSb.Clear();
        int page = 0, used = 0, start = 0;
        var pages = 1;
        var shownStart = -1;
        var shownEnd = full.Length;
        for (var i = 0; i <= full.Length; i++)
        {
            if (i < full.Length && full[i] != '\n') continue;
            var len = i - start;
            var need = Math.Max(1, (len + perRow - 1) / perRow);
            if (used + need > rows && used > 0)
            {
                if (page == _page) shownEnd = start - 1; // without the line break before the next page
                page++;
                pages++;
                used = 1; // the page heading
            }
            if (page == _page && shownStart < 0) shownStart = start;
            used += need;
            start = i + 1;
        }
        _pages = pages;
        if (_page >= _pages) _page = _pages - 1;
        if (shownStart < 0) shownStart = 0;
        if (_pages == 1) return full;
        _pageSb.Append("— page ").Append(_page + 1).Append('/').Append(_pages)
            .Append(_page + 1 < _pages ? " · F2 next page, Esc hides —\n" : " · F2 or Esc hides —\n");
        return _pageSb.Append(full, shownStart, Math.Max(0, Math.Min(shownEnd, full.Length) - shownStart)).ToString();
    }

    private long Fingerprint(AppManager? app)
    {
        long h = 17;
        h = Mix(h, BitConverter.SingleToInt32Bits(Time.TimeScale));
        if (app is null) return h;
        h = Mix(h, app.Decisions.Total);
        h = Mix(h, (long)MathF.Floor(app.currentreklamsuresi));
        h = Mix(h, app.reklamsayisi);
        h = Mix(h, app.reklamyuzdesi);
        h = Mix(h, app.reklamsuresi);
        h = Mix(h, RuntimeHelpers.GetHashCode(app.reklamFirmalariBanner) ^ app.reklamFirmalariBanner.Count);
        h = Mix(h, RuntimeHelpers.GetHashCode(app.reklamFirmalariGecis) ^ app.reklamFirmalariGecis.Count);
        h = Mix(h, RuntimeHelpers.GetHashCode(app.reklamFirmalariOdullu) ^ app.reklamFirmalariOdullu.Count);
        h = Mix(h, RuntimeHelpers.GetHashCode(app.ReklamAyarDurumu));
        h = Mix(h, app.gecisReklamiAcikMi ? 1 : 0);
        var net = app.NetworkAds;
        if (net is not null)
        {
            h = Mix(h, (net.IsLoadedBanner() ? 1 : 0) | (net.IsLoadedInterstitial() ? 2 : 0) | (net.IsLoadedRewarded() ? 4 : 0) |
                       (net.ReklamAcikMi ? 8 : 0) | (net.IlkAcilisBittiMi ? 16 : 0));
        }
        var house = app.HouseAds;
        if (house is not null)
        {
            h = Mix(h, house.AdBannerTextures.Count);
            h = Mix(h, OstrelAdManager.LoadedCount(house.AdBannerTextures));
            h = Mix(h, house.AdGecisTextures.Count);
            h = Mix(h, OstrelAdManager.LoadedCount(house.AdGecisTextures));
            h = Mix(h, house.aktifBannerIndex);
            h = Mix(h, house.aktifGecisIndex);
            h = Mix(h, house.bannerTime);
            h = Mix(h, house.gecisReklamSayisi);
            h = Mix(h, (house.isBannerLoaded ? 1 : 0) | (house.isGecisLoaded ? 2 : 0) | (house.IsBannerTickerRunning ? 4 : 0) |
                       (house.IsInterstitialOpen ? 8 : 0) | (house.BannerPicture() is { ActiveSelf: true } ? 16 : 0));
            h = Mix(h, RuntimeHelpers.GetHashCode(house.BannerCatalogueStatus));
            h = Mix(h, RuntimeHelpers.GetHashCode(house.GecisCatalogueStatus));
        }
        return h;
    }

    private static long Mix(long h, long v) => unchecked((h * 1_000_003) ^ v);

    /// <summary>The overlay's text for the current state.</summary>
    public string Describe(AppManager? app)
    {
        var sb = _sb.Clear();
        sb.Append("ADS  (F2 / Esc hides)   time scale ").Append(Num(Time.TimeScale)).Append('\n');
        if (app is null) return sb.Append("no application object (tag appObj)").ToString();

        sb.Append("configuration: ").Append(app.ReklamAyarDurumu).Append('\n');
        List(sb.Append("banner  "), app.reklamFirmalariBanner).Append('\n');
        List(sb.Append("gecis   "), app.reklamFirmalariGecis)
            .Append("   N ").Append(app.reklamyuzdesi).Append("  T ").Append(app.reklamsuresi).Append('\n')
            .Append("        count ").Append(app.reklamsayisi).Append(app.reklamsayisi >= app.reklamyuzdesi ? " >= " : " < ").Append(app.reklamyuzdesi)
            .Append(app.reklamsayisi >= app.reklamyuzdesi ? " open" : " closed")
            .Append("   seconds ").Append(MathF.Floor(app.currentreklamsuresi).ToString(CultureInfo.InvariantCulture))
            .Append(app.currentreklamsuresi >= app.reklamsuresi ? " >= " : " < ").Append(app.reklamsuresi)
            .Append(app.currentreklamsuresi >= app.reklamsuresi ? " open" : " closed").Append('\n');
        List(sb.Append("odullu  "), app.reklamFirmalariOdullu).Append('\n');

        var net = app.NetworkAds;
        sb.Append("admob: ");
        if (net is null) sb.Append("no adapter on the application object\n");
        else
        {
            sb.Append("banner view ").Append(YesNo(net.IsLoadedBanner()))
                .Append(" · interstitial ").Append(YesNo(net.IsLoadedInterstitial()))
                .Append(" · rewarded ").Append(YesNo(net.IsLoadedRewarded())).Append('\n')
                .Append("       full-screen open ").Append(YesNo(net.ReklamAcikMi))
                .Append(" · opening over ").Append(YesNo(net.IlkAcilisBittiMi)).Append('\n');
        }

        var house = app.HouseAds;
        if (house is null) sb.Append("ost: no house-ad manager on the application object\n");
        else
        {
            var showing = house.BannerPicture() is { ActiveSelf: true };
            sb.Append("ost banners: ").Append(house.AdBannerTextures.Count).Append(" listed, ")
                .Append(OstrelAdManager.LoadedCount(house.AdBannerTextures)).Append(" loaded, #").Append(house.aktifBannerIndex)
                .Append(showing ? " on screen" : " hidden").Append(", tick ").Append(house.bannerTime).Append('/')
                .Append(house.aktifBannerIndex < house.bannerRefreshSecond.Count ? house.bannerRefreshSecond[house.aktifBannerIndex] : 0)
                .Append(house.IsBannerTickerRunning ? ", ticker on" : ", ticker off").Append(house.bannerRandom == 1 ? ", random" : "").Append('\n')
                .Append("             catalogue: ").Append(house.BannerCatalogueStatus).Append('\n');
            sb.Append("ost gecis:   ").Append(house.AdGecisTextures.Count).Append(" listed, ")
                .Append(OstrelAdManager.LoadedCount(house.AdGecisTextures)).Append(" loaded, #").Append(house.aktifGecisIndex)
                .Append(", shown ").Append(house.gecisReklamSayisi).Append('/')
                .Append(house.aktifGecisIndex < house.gecisRefreshSayisi.Count ? house.gecisRefreshSayisi[house.aktifGecisIndex] : 0)
                .Append(house.IsInterstitialOpen ? ", OPEN" : ", closed").Append(house.gecisRandom == 1 ? ", random" : "").Append('\n')
                .Append("             catalogue: ").Append(house.GecisCatalogueStatus).Append('\n');
        }

        sb.Append("requests (newest first):\n");
        var log = app.Decisions;
        if (log.Count == 0) sb.Append("  none yet\n");
        for (var i = log.Count - 1; i >= 0; i--) Line(sb, in log[i]);
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, in AdDecision d)
    {
        sb.Append("  ").Append(Num((float)d.Time)).Append("s  ");
        switch (d.Kind)
        {
            case AdRequestKind.BannerHide:
                sb.Append("hide banners").Append(d.Chosen is { Length: > 0 } ? " except " + d.Chosen : " (all)").Append('\n');
                return;
            case AdRequestKind.Banner:
                sb.Append("banner  ");
                break;
            case AdRequestKind.Interstitial:
                sb.Append("gecis   ");
                break;
            case AdRequestKind.Rewarded:
                sb.Append("odullu  ");
                break;
        }
        if (d.Chosen is not null) sb.Append("-> ").Append(d.Chosen);
        else sb.Append("none: ").Append(d.Why);
        if (d.Kind == AdRequestKind.Interstitial)
        {
            sb.Append("  [count ").Append(d.Count).Append(d.CountOpen ? ">=" : "<").Append(d.Threshold)
                .Append(", ").Append(MathF.Floor(d.Seconds).ToString(CultureInfo.InvariantCulture)).Append("s").Append(d.TimeOpen ? ">=" : "<")
                .Append(d.Interval).Append(", admob ").Append(YesNo(d.NetworkReady)).Append(", ost ").Append(YesNo(d.HouseReady)).Append(']');
        }
        else if (d.Kind == AdRequestKind.Banner)
            sb.Append("  [admob ").Append(YesNo(d.NetworkReady)).Append(", ost ").Append(YesNo(d.HouseReady)).Append(']');
        sb.Append('\n');
    }

    private static StringBuilder List(StringBuilder sb, List<string> codes)
    {
        sb.Append('[');
        for (var i = 0; i < codes.Count; i++) sb.Append(i == 0 ? "" : ", ").Append(codes[i]);
        return sb.Append(']');
    }

    private static string YesNo(bool v) => v ? "yes" : "no";
    private static string Num(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
