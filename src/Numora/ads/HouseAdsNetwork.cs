using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.Json;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Foundation;

namespace Numora.Ads;

/// <summary>One of the maker's own apps, as shown by the house ads.</summary>
public sealed record HouseAdCreative(string Name, string Tagline, string Color, string Icon, string Link);

/// <summary>
/// The built-in network: banners and interstitials made from bundled creatives of the maker's own apps,
/// drawn over every screen on a persistent layer. Loads take a short while, like a real network's.
/// </summary>
public sealed class HouseAdsNetwork : IAdNetwork
{
    public const string LayerName = "HouseAds";
    public const string BannerTemplate = "HouseAdBanner";
    public const string InterstitialTemplate = "HouseAdInterstitial";
    // Standard banner size on the design surface.
    public const float BannerWidth = 560, BannerHeight = 88;
    private const float DesignHalfWidth = 360, DesignHalfHeight = 640;

    private readonly EngineApp _app;
    private readonly List<HouseAdCreative> _creatives;
    private readonly float _loadSeconds;
    private int _nextCreative;
    private GameObject? _layer;
    private HouseInterstitial? _onScreen;

    public HouseAdsNetwork(EngineApp app)
    {
        _app = app;
        // The back key closes a full-screen advert, as on a phone, instead of reaching the screen beneath it.
        app.Input.AddBackInterceptor(() =>
        {
            if (_onScreen is not { IsShowing: true } shown) return false;
            shown.Close();
            return true;
        });
        _creatives = LoadCreatives(app);
        _loadSeconds = Math.Max(0f, ParseSeconds(app.Config.Get(ShellConfig.HouseAdLoadSeconds), 0.5f));
    }

    public IReadOnlyList<HouseAdCreative> Creatives => _creatives;

    public void Initialize(Action<string> initComplete)
    {
        Layer();
        initComplete(_creatives.Count > 0 ? "ready" : "no creatives");
    }

    public void RunOnMainThread(Action step) => Pump.Invoke(step, 0f);

    public IBannerView CreateBanner(string adUnitId, AdPosition position) => new HouseBanner(this, position);
    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this);

    private HouseAdsPump Pump => Layer().GetComponent<HouseAdsPump>()!;

    /// <summary>The persistent root the ads are drawn on: above every screen, below the alerts.</summary>
    private GameObject Layer()
    {
        if (_layer is { IsDestroyed: false }) return _layer;
        _layer = _app.CreateObject(LayerName);
        _layer.Depth = 50_000;
        _layer.AddComponent(new HouseAdsPump());
        _app.DontDestroyOnLoad(_layer);
        return _layer;
    }

    private HouseAdCreative? NextCreative()
    {
        if (_creatives.Count == 0) return null;
        var c = _creatives[_nextCreative % _creatives.Count];
        _nextCreative++;
        return c;
    }

    /// <summary>Simulated network time before a load finishes.</summary>
    private DelayedCall AfterLoad(Action done) => Pump.Invoke(done, _loadSeconds);

    private GameObject? Build(string template, HouseAdCreative creative, Action<GameObject> onOpen)
    {
        var go = _app.Instantiate(template, Layer());
        if (go == null) return null;
        if (go.Find("Card")?.GetComponent<Sprite>() is Sprite card && Engine.Core.Color.TryParse(creative.Color, out var colour))
            card.Color = colour;
        if (go.Find("Icon")?.GetComponent<Sprite>() is Sprite icon) icon.SpriteName = creative.Icon;
        if (go.Find("Title")?.GetComponent<Label>() is Label title) title.Text = creative.Name;
        // Large text can make a line longer than the card: it is cut with an ellipsis rather than run off it.
        if (go.Find("Tagline")?.GetComponent<Label>() is Label tagline)
            tagline.Text = TextFit.Fit(Texts.Written(creative.Tagline), tagline.Width, tagline.FontSize, tagline.FontSize).Text;
        FitBadge(go.Find("Badge"));
        var open = go.Find("HouseAd_Install")?.GetComponent<TouchArea>() ?? go.GetComponent<TouchArea>();
        open?.AddTapListener(_ => onOpen(go));
        return go;
    }

    /// <summary>The small "Ad" sticker grows leftwards to hold its word, whatever the language and text size.</summary>
    private static void FitBadge(GameObject? badge)
    {
        if (badge?.GetComponent<Sprite>() is not Sprite back || badge.Find("Text")?.GetComponent<Label>() is not Label word) return;
        float needed = Engine.Text.TextMeasure.Measure(word.Text, word.FontSize).Width + 12;
        if (needed <= back.Width) return;
        var at = badge.LocalPosition;
        badge.LocalPosition = at with { X = at.X - (needed - back.Width) / 2 };
        back.Width = needed;
    }

    private void OpenCreative(HouseAdCreative creative) => Links.OpenConfigured(_app, creative.Link);

    private static float ParseSeconds(string text, float fallback) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static List<HouseAdCreative> LoadCreatives(EngineApp app)
    {
        string? json = app.Services.LoadTextResource("HouseAds");
        if (json == null)
        {
            app.Log.Warn("house ads: no HouseAds resource; no ads will load");
            return new();
        }
        return ParseCreatives(json, app.Log);
    }

    /// <summary>The creatives of a HouseAds file that have a name; an unreadable file gives none, with an error logged.</summary>
    public static List<HouseAdCreative> ParseCreatives(string json, EngineLog log)
    {
        try
        {
            // Read as a document: the reflection serializer costs the home screen megabytes of code for three rows.
            if (JsonNode.Parse(json)?["Creatives"] is not JsonArray rows) return new();
            var list = new List<HouseAdCreative>();
            foreach (var row in rows)
            {
                if (row is not JsonObject c) continue;
                var creative = new HouseAdCreative(Text(c, "Name")!, Text(c, "Tagline")!, Text(c, "Color")!, Text(c, "Icon")!, Text(c, "Link")!);
                if (!string.IsNullOrWhiteSpace(creative.Name)) list.Add(creative);
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            log.Error("house ads: unreadable HouseAds resource: " + e.Message);
            return new();
        }
    }

    /// <summary>A text field of a creative; absent or null reads as null, any other kind is refused.</summary>
    private static string? Text(JsonObject creative, string key) => creative[key]?.GetValue<string>();

    private sealed class HouseBanner : IBannerView
    {
        private readonly HouseAdsNetwork _net;
        private readonly AdPosition _position;
        private DelayedCall _load;
        private GameObject? _view;
        private bool _hidden;
        private bool _destroyed;

        public HouseBanner(HouseAdsNetwork net, AdPosition position)
        {
            _net = net;
            _position = position;
        }

        public bool IsLoaded => _view is { IsDestroyed: false };
        public bool IsVisible => IsLoaded && _view!.ActiveSelf;

        public void LoadAd(AdRequest request)
        {
            if (_destroyed) return;
            _load.Cancel();
            _load = _net.AfterLoad(Loaded);
        }

        private void Loaded()
        {
            if (_destroyed || _net.NextCreative() is not HouseAdCreative creative) return;
            if (_view is { IsDestroyed: false }) _net._app.Destroy(_view);
            _view = _net.Build(BannerTemplate, creative, _ => _net.OpenCreative(creative));
            if (_view == null) return;
            _view.Name = _position == AdPosition.Bottom ? "HouseAd_BannerBottom" : "HouseAd_BannerTop";
            var shade = _net._app.CreateObject("Shade", _view);
            var shadeSprite = new Sprite { SpriteName = "rounded", Width = BannerWidth, Height = BannerHeight, Color = Color.Clear };
            shade.AddComponent(shadeSprite);
            _view.AddComponent(new BannerShade { Shade = shadeSprite, Area = _view.GetComponent<TouchArea>() });
            _view.LocalPosition = _position == AdPosition.Bottom
                ? new Vector3(0, -DesignHalfHeight + BannerHeight / 2, 0)
                : new Vector3(DesignHalfWidth - BannerWidth / 2, DesignHalfHeight - BannerHeight / 2, 0);
            _view.SetActive(!_hidden);
        }

        public void Show()
        {
            _hidden = false;
            _view?.SetActive(true);
        }

        public void Hide()
        {
            _hidden = true;
            _view?.SetActive(false);
        }

        public void Destroy()
        {
            _destroyed = true;
            _load.Cancel();
            if (_view is { IsDestroyed: false }) _net._app.Destroy(_view);
            _view = null;
        }
    }

    private sealed class HouseInterstitial : IInterstitialAd
    {
        private readonly HouseAdsNetwork _net;
        private DelayedCall _load;
        private HouseAdCreative? _creative;
        private GameObject? _view;
        private bool _destroyed;

        public HouseInterstitial(HouseAdsNetwork net) => _net = net;

        public bool IsLoaded() => _creative != null && !_destroyed;
        public bool IsShowing => _view is { IsDestroyed: false };

        public void LoadAd(AdRequest request)
        {
            if (_destroyed) return;
            _load = _net.AfterLoad(() => { if (!_destroyed) _creative = _net.NextCreative(); });
        }

        public void Show()
        {
            if (_creative is not HouseAdCreative creative || _destroyed) return;
            // A shown interstitial is used up; the game asks for a fresh one.
            _creative = null;
            _view = _net.Build(InterstitialTemplate, creative, _ => _net.OpenCreative(creative));
            if (_view == null) return;
            _view.Depth = 10; // over the banners
            _view.Find("HouseAd_Close")?.GetComponent<TouchArea>()?.AddTapListener(_ => Close());
            _net._onScreen = this;
        }

        public void Close()
        {
            if (_view is { IsDestroyed: false }) _net._app.Destroy(_view);
            _view = null;
            if (_net._onScreen == this) _net._onScreen = null;
        }

        public void Destroy()
        {
            _destroyed = true;
            _creative = null;
            _load.Cancel();
            // An interstitial on show stays until the player closes it.
        }
    }
}

/// <summary>Runs the house network's delayed steps; lives on the ads layer.</summary>
public sealed class HouseAdsPump : Script
{
    protected override bool WantsUpdate => false;
}
