/*
 * Builds a test page on top of the demo scene from one table of ten actions. Build turns each
 * entry into a button, and the AdShowcase component on the card polls a number key for each entry,
 * so both routes run the same delegate. That component also keeps the banner flags and the reward
 * count, and regularly rewrites the status text from what the ad managers hold.
 */
using System.Numerics;
using Capra.Game.Ads;
using Capra.Game.Content.Hud;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>
/// A showcase of every ad format and the consent form, each on a button and a number key, with
/// what the controller holds: for looking at the sample ads and for screenshots.
/// </summary>
public static class AdShowcaseScene
{
    public const string Name = "AdShowcase";

    /// <summary>
    /// The position in this table decides the button's place and colour as well as its key, so
    /// reordering entries changes all three. Toggle's argument is separate and must stay within 0
    /// to 2, the size of its flag array.
    /// </summary>
    private static readonly (string Label, Action<AdShowcase> Act)[] Actions =
    [
        ("1 Banner", s => s.Toggle(0)),
        ("2 Adaptive", s => s.Toggle(1)),
        ("3 Rectangle", s => s.Toggle(2)),
        ("4 Interstitial", _ => AdsManager.Instance.ShowInterstitial()),
        ("5 Rewarded", s => AdsManager.Instance.ShowRewardBasedVideo(r => s.Rewarded(r))),
        ("6 Rewarded int.", _ => AdsManager.Instance.ShowRewardedInterstitial()),
        ("7 App-open", _ => AdsManager.Instance.Show_appopen_GameStart()),
        ("8 Partner ad", _ => AdsManager.Instance.ShowOrvexAds()),
        ("9 Partner video", _ => AdsManager.Instance.ShowOrvexRewardedVideo()),
        ("0 Consent", _ => AdServices.Consent.LoadForm((form, _) => form?.Show(_ => { }))),
    ];

    public static void Build(Scene scene)
    {
        DemoScene.Build(scene);
        var canvas = UiFactory.Canvas(scene);
        var card = HudStyle.Card(canvas, "Card", new Vector2(1500, 560));
        HudStyle.Title(card, "Title", "Sample ads", 30, HudStyle.Gold, 70);
        var showcase = card.AddComponent<AdShowcase>();
        showcase.Status = HudStyle.Body(card, "Status", "", 420, 120, 30, HudStyle.Soft);
        for (int i = 0; i < Actions.Length; i++)
        {
            var (label, act) = Actions[i];
            // Five buttons to a row, centred on the card: i = 7 gives x = (2 - 2) * 280 = 0 and,
            // by integer division, y = 170 + 1 * 120 = 290.
            float x = (i % 5 - 2) * 280, y = 170 + i / 5 * 120;
            var button = HudStyle.Button(card, "Format" + i, label, i < 3 ? HudStyle.Blue : i == 9 ? HudStyle.Slate : HudStyle.Green, Anchor.Top, new Vector2(x, y), new Vector2(260, 96));
            button.OnClick.AddListener(() => act(showcase));
        }
    }

    public sealed class AdShowcase : Behaviour
    {
        public Text? Status;
        private readonly bool[] shown = new bool[3];
        private int rewards;
        private float refresh;

        public void Toggle(int kind)
        {
            var ads = AdsManager.Instance;
            // The flag records what was last asked for, not whether a banner really appeared; the
            // first press shows, the next hides.
            shown[kind] = !shown[kind];
            (Action show, Action hide) = kind switch
            {
                0 => ((Action)ads.ShowBannerTop, (Action)ads.HideAdmobBannerTop),
                1 => (ads.ShowAdaptiveBannerTop, ads.HideAdaptiveBannerTop),
                _ => (ads.ShowBannerRectangle, ads.HideAdmobBannerRectangle),
            };
            (shown[kind] ? show : hide)();
        }

        public void Rewarded(AdsResult result)
        {
            if (result == AdsResult.Finished) rewards++;
        }

        protected override void Update()
        {
            for (int i = 0; i < Actions.Length; i++)
            {
                // Index 9 is the "0" entry, so it can't follow from Digit1 + i as indices 0 to 8
                // do.
                var key = i == 9 ? Key.Digit0 : Key.Digit1 + i;
                if (Input.GetKeyDown(key) && !AdServices.CoverHasTheKeys) Actions[i].Act(this);
            }
            // The countdown starts at zero, so the first frame writes the status at once, then
            // about every half second, in unscaled time.
            refresh -= Time.UnscaledDeltaTime;
            if (refresh > 0 || Status is null) return;
            refresh = 0.5f;
            var ads = AdsManager.Instance;
            Status.Value = $"Initialised: {AdsManager.isInitialized}   interstitial: {Held(ads.interstitialAd)}   rewarded: {Held(ads.rewardedAd)}   rewarded interstitial: {Held(ads._rewardedInterstitialAd)}   app-open: {Held(AppopenManager.Instance.appOpenAd)}\nRewards paid: {rewards}";
        }

        private static string Held(Capra.Services.Ads.IFullScreenAd? ad) => ad is not null && ad.CanShowAd() ? "ready" : "-";
    }
}
