using System.Globalization;
using Capra.Game.Ads;
using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Garage;

/// <summary>
/// The garage: the player's goats one at a time, each with its price and statistics; a locked
/// goat is bought with coins ("levelscore") or unlocked by a rewarded video, and leaving for play
/// stores the goat on display under "VehicleSlected", the index the level creates its goat by.
/// </summary>
public sealed class Garage : Behaviour
{
    public const string Purchased = "PURCHASED";
    public const string AlreadyUnlocked = "This Goat is already unlocked";
    public const string WatchToUnlock = "Watch a video to unlock this goat!";
    public const string AdNotAvailable = "Ad not available\nTry again later";
    public const string NoInternet = "NO INTERNET!\nTry again later";

    public SceneObject? NextButton;
    public SceneObject? BuyButton;
    public SceneObject? AdPanel;
    public SceneObject? ad1;
    public SceneObject? Play;

    /// <summary>The catalogue, in the level's order of goat templates: one display object per goat, each with a <see cref="CarPrice"/>.</summary>
    public SceneObject?[] CarsList = [];

    /// <summary>Each goat's statistics display, in the same order.</summary>
    public SceneObject?[] SpeedList = [];

    public SceneObject? BackArrow;
    public SceneObject? NextArrow;
    public SceneObject? PurchasePanel;
    public SceneObject? insufficientCoins;
    public SceneObject? canvas;
    public SceneObject? loading;
    public SceneObject? backfromgarage;
    public Text? VehicalPrice;
    public Text? TotalScore;

    /// <summary>Index of the goat on display.</summary>
    public int counter;

    public SceneObject? RewardPanel;
    public SceneObject? NoInternetPanel;

    /// <summary>Set when the reward panel closes; stops its countdown.</summary>
    public bool cancelAdCountdown = true;

    public Text? TIME_TEXT;

    private int countdown = 3;

    /// <summary>The goat the running video is for, whatever the player browses to while it plays.</summary>
    private int videoFor = -1;

    /// <summary>The goat the last buy press was for.</summary>
    private int buyingFor = -1;

    private readonly ScreenTasks tasks = new();
    private int shownMoney = int.MinValue;

    private static bool IsReachable => App.InternetReachability != NetworkReachability.NotReachable;

    private int Last => CarsList.Length - 1;

    protected override void Start()
    {
        if (!IsReachable) ad1?.SetActive(false);
        if (Prefs.GetInt(PrefKeys.NextLevel, 0) == 1) Prefs.SetInt(PrefKeys.NextLevel, 0);

        HideAll();
        counter = Prefs.GetInt(PrefKeys.VehicleSelected, 0);
        if (counter < 0 || counter > Last)
        {
            DebugLog.Warning($"Garage: the stored goat {counter} is not one of the {CarsList.Length} goats; goat 0 is shown instead.");
            counter = 0;
        }
        Prefs.SetInt(PrefKeys.VehicleUnlock(0), 1);
        VehicleOnOf();
        LockUnlackCheck();

        var ads = AdsManager.Instance;
        ads.HideAdmobBannerRectangle();
        ads.ShowAdaptiveBannerTop();
    }

    protected override void Update()
    {
        ad1?.SetActive(IsReachable);
        CoinTotal.Show(TotalScore, ref shownMoney);
    }

    protected override void OnDestroy() => tasks.Cancel();

    /// <summary>Whether goat <paramref name="index"/> is owned: only a stored 1 counts.</summary>
    public static bool IsUnlocked(int index) => Prefs.GetInt(PrefKeys.VehicleUnlock(index), 0) == 1;

    /// <summary>The price of the goat on display, from its <see cref="CarPrice"/>.</summary>
    public int PriceOf(int index) =>
        index >= 0 && index < CarsList.Length && CarsList[index]?.GetComponent<CarPrice>() is { } price ? price.vahicalPrice : 0;

    private void HideAll()
    {
        foreach (var car in CarsList) car?.SetActive(false);
        foreach (var stats in SpeedList) stats?.SetActive(false);
    }

    public void VehicleOnOf()
    {
        HideAll();
        if (counter >= 0 && counter < CarsList.Length) CarsList[counter]?.SetActive(true);
        if (counter >= 0 && counter < SpeedList.Length) SpeedList[counter]?.SetActive(true);
        SetArrow(BackArrow, counter > 0);
        SetArrow(NextArrow, counter < Last);
    }

    private static void SetArrow(SceneObject? arrow, bool clickable)
    {
        if (arrow is null) return;
        arrow.SetActive(true);
        if (arrow.GetComponent<Button>() is { } button) button.Interactable = clickable;
    }

    public void LockUnlackCheck()
    {
        ShowOwned(false);
        if (VehicalPrice is not null) VehicalPrice.Value = PriceOf(counter).ToString(CultureInfo.InvariantCulture);
        if (!IsUnlocked(counter)) return;
        ShowOwned(true);
        if (VehicalPrice is not null) VehicalPrice.Value = Purchased;
    }

    private void ShowOwned(bool owned)
    {
        NextButton?.SetActive(owned);
        Play?.SetActive(owned);
        BuyButton?.SetActive(!owned);
    }

    public void NextCar()
    {
        if (CarsList.Length == 0) return;
        counter = counter >= Last ? 0 : counter + 1;
        Browsed();
    }

    public void PreviousCar()
    {
        if (CarsList.Length == 0) return;
        counter = counter <= 0 ? Last : counter - 1;
        Browsed();
    }

    private void Browsed()
    {
        VehicleOnOf();
        LockUnlackCheck();
        Click();
    }

    // Buying with coins.

    public void Buy()
    {
        Click();
        buyingFor = counter;
        StartRoutine(BuyDelay());
    }

    /// <summary>
    /// A second after the buy button: the goat it was pressed for is paid for from the coin total,
    /// when the total covers its price. A goat already owned is never charged again: a second press
    /// inside the first one's delay ends here after the first has paid.
    /// </summary>
    public IEnumerator<Wait> BuyDelay()
    {
        int goat = buyingFor >= 0 ? buyingFor : counter;
        yield return Wait.Seconds(1);
        if (IsUnlocked(goat))
        {
            if (goat == counter) LockUnlackCheck();
            yield break;
        }
        int coins = Prefs.GetInt(PrefKeys.LevelScore, 0);
        int price = PriceOf(goat);
        if (coins < price)
        {
            insufficientCoins?.SetActive(true);
            AdsManager.Instance.ShowBannerRectangle();
            yield break;
        }
        Prefs.SetInt(PrefKeys.LevelScore, coins - price);
        Prefs.SetInt(PrefKeys.VehicleUnlock(goat), 1);
        if (goat == counter)
        {
            ShowOwned(true);
            if (VehicalPrice is not null) VehicalPrice.Value = Purchased + " ";
        }
        PurchasePanel?.SetActive(true);
        AdsManager.Instance.ShowBannerRectangle();
        DebugLog.Info($"Garage: goat {goat} bought for {price} coins.");
    }

    public async void Purchase()
    {
        Click();
        if (!await tasks.Delay(1000)) return;
        PurchasePanel?.SetActive(false);
        AdsManager.Instance.HideAdmobBannerRectangle();
    }

    public async void insufficient()
    {
        Click();
        if (!await tasks.Delay(1000)) return;
        insufficientCoins?.SetActive(false);
        AdsManager.Instance.HideAdmobBannerRectangle();
    }

    // Unlocking by a rewarded video.

    public async void Plus()
    {
        Click();
        if (!await tasks.Delay(1000)) return;
        StartRoutine(CheckActualInternet(OnProbeAnswered));
    }

    public IEnumerator<Wait> CheckActualInternet(Action<bool> callback) => ConnectionProbe.Run(callback);

    private void OnProbeAnswered(bool connected)
    {
        if (!IsAlive) return;
        if (!connected)
        {
            ShowPanel(NoInternetPanel, NoInternet);
            return;
        }
        if (!AdsManager.Instance.CheckRewardedVideo())
        {
            ShowPanel(NoInternetPanel, AdNotAvailable);
            return;
        }
        if (IsUnlocked(counter))
        {
            ShowPanel(RewardPanel, AlreadyUnlocked);
            if (TIME_TEXT is not null) TIME_TEXT.Value = "";
            return;
        }
        cancelAdCountdown = false;
        countdown = 3;
        // Every opening says its own thing: an earlier "already unlocked" must not stay up.
        ShowPanel(RewardPanel, WatchToUnlock);
        SoundManager.Active?.PlayAdPanelSound();
        StopAllRoutines();
        StartRoutine(ShowAdPanelCountdown());
    }

    public IEnumerator<Wait> ShowAdPanelCountdown()
    {
        countdown = 3;
        while (countdown > 0)
        {
            if (cancelAdCountdown)
            {
                countdown = 3;
                yield break;
            }
            if (TIME_TEXT is not null) TIME_TEXT.Value = countdown.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1);
            countdown--;
        }
        if (cancelAdCountdown) yield break;
        RewardedVideo();
        RewardPanel?.SetActive(false);
        SoundManager.Active?.StopAdPanelSound();
    }

    /// <summary>Shows a rewarded video for the goat on display; a finished video unlocks that goat, wherever the player has browsed since.</summary>
    public void RewardedVideo()
    {
        int goat = counter;
        videoFor = goat;
        AdsManager.Instance.ShowRewardBasedVideo(result => OnVideoResult(goat, result));
    }

    internal void OnVideoResult(int goat, AdsResult result)
    {
        if (result != AdsResult.Finished || !IsAlive) return;
        videoFor = goat;
        UnlockCarByAd();
    }

    /// <summary>Unlocks the goat the last video was for (the goat on display when none is known).</summary>
    public void UnlockCarByAd()
    {
        int goat = videoFor >= 0 ? videoFor : counter;
        videoFor = -1;
        Prefs.SetInt(PrefKeys.VehicleUnlock(goat), 1);
        if (goat == counter)
        {
            BuyButton?.SetActive(false);
            NextButton?.SetActive(true);
            Play?.SetActive(true);
            if (VehicalPrice is not null) VehicalPrice.Value = Purchased;
        }
        Click();
        DebugLog.Info("Car unlocked via ad!");
    }

    public async void Exittoreward()
    {
        Click();
        if (!await tasks.Delay(1000)) return;
        cancelAdCountdown = true;
        RewardPanel?.SetActive(false);
        SoundManager.Active?.StopAdPanelSound();
        StopAllRoutines();
    }

    public async void Exittointernet()
    {
        Click();
        if (!await tasks.Delay(1000)) return;
        NoInternetPanel?.SetActive(false);
    }

    // Leaving.

    public void NextFromGarage()
    {
        Prefs.SetInt(PrefKeys.VehicleSelected, counter);
        loading?.SetActive(true);
        Click();
        Prefs.SetInt(PrefKeys.Garage, 1);
        AdsManager.Instance.ShowBannerRectangle();
    }

    public async void BackFromGarage()
    {
        Click();
        if (!await tasks.Delay(1000)) return;
        if (IsReachable)
        {
            await ShowGarageAdAsync();
            return;
        }
        backfromgarage?.SetActive(true);
    }

    public async Task ShowGarageAdAsync()
    {
        AdPanel?.SetActive(true);
        AdsManager.Instance.ShowBannerRectangle();
        if (!await tasks.Delay(5000)) return;
        AdsManager.Instance.ShowInterstitial();
        backfromgarage?.SetActive(true);
    }

    /// <summary>Draws the garage's canvas through the camera instead of over the screen.</summary>
    public void Camerachanged()
    {
        if (canvas?.GetComponent<Canvas>() is not { } ui) return;
        ui.Mode = CanvasMode.Camera;
        ui.WorldCamera ??= Camera.Main;
    }

    /// <summary>Shows <paramref name="panel"/> with <paramref name="message"/> on its label: the text on the second child of its first child.</summary>
    private static void ShowPanel(SceneObject? panel, string message)
    {
        if (panel is null) return;
        panel.SetActive(true);
        if (panel.Transform.ChildCount == 0) return;
        var box = panel.Transform.GetChild(0);
        if (box.ChildCount > 1 && box.GetChild(1).SceneObject.GetComponent<Text>() is { } label) label.Value = message;
    }

    private static void Click() => SoundManager.Active?.PlayClickSound();
}
