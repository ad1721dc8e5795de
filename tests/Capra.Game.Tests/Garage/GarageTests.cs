/*
 * Drives the garage screen through clicks, keys and direct calls on a virtual clock, then checks
 * the stored preferences, the visible panels and the active scene. Each test sets its network
 * state, calls Open to store coins and a selected goat and load the scene, and then advances time
 * past the screen's delays of about a second. Purchases and video rewards are judged by the stored
 * unlock flag and coin total. Connection checks go to a loopback server, so those tests also pump
 * frames until its real reply arrives.
 */
using Capra.Animals;
using Capra.Game.Ads;
using Capra.Game.Content;
using Capra.Game.Content.Levels;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.UI;
using GarageScreen = Capra.Game.Garage.Garage;

namespace Capra.GameTests.Garage;

/// <summary>The garage scene as the build list makes it: browsing, buying, the video unlock, and leaving to play.</summary>
public sealed class GarageTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly TestWorld world;
    /// <summary>
    /// Read by the override each time reachability is asked for, so a test can change it while the
    /// scene is running.
    /// </summary>
    private bool online;

    /// <summary>
    /// The probe address starts as one that refuses connections. A test that needs a working
    /// connection must set both online and the address server.Ok; online alone only makes the
    /// device report a network.
    /// </summary>
    public GarageTests()
    {
        world = new TestWorld(BuildList.Create(), offline: false);
        world.Engine.App.ReachabilityOverride = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        ConnectionProbe.Address = LoopbackServer.Refused;
    }

    /// <summary>
    /// The world goes first, so that it is no longer running when the server it may be probing
    /// shuts down.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The preferences are written before the scene loads, because the screen picks its starting
    /// goat from them. Leaving selected null leaves that key unset, which is how the fresh install
    /// case is made.
    /// </summary>
    private GarageScreen Open(int coins = 0, int? selected = null)
    {
        Prefs.SetInt(PrefKeys.LevelScore, coins);
        if (selected is { } goat) Prefs.SetInt(PrefKeys.VehicleSelected, goat);
        Scenes.Load(SceneNames.Garage);
        world.Frame(2);
        return world.Find("Garage").GetComponent<GarageScreen>()!;
    }

    private static int Price(int goat) => GoatCatalogue.Templates[goat].Price;

    /// <summary>
    /// Finds the text by position, as the second child of the panel's first child, so reordering a
    /// panel's children breaks the tests that read messages.
    /// </summary>
    private static string Message(SceneObject panel) => panel.Transform.GetChild(0).GetChild(1).SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void AFreshInstallShowsTheFirstGoatOwnedWithNoWayBack()
    {
        var garage = Open();
        Assert.Equal(0, garage.counter);
        Assert.True(garage.CarsList[0]!.ActiveSelf);
        Assert.True(garage.SpeedList[0]!.ActiveSelf);
        Assert.All(garage.CarsList.Skip(1), g => Assert.False(g!.ActiveSelf));
        // Opening the garage is enough to store the first goat as unlocked; nothing has been
        // bought here.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.VehicleUnlock(0)));
        Assert.Equal("PURCHASED", garage.VehicalPrice!.Value);
        Assert.False(garage.BackArrow!.GetComponent<Button>()!.Interactable);
        Assert.True(garage.NextButton!.ActiveSelf && garage.Play!.ActiveSelf);
        Assert.False(garage.BuyButton!.ActiveSelf);
    }

    [Fact]
    public void TheCatalogueIsTheLevelsGoatsInTheSameOrderWithTheirPrices()
    {
        var garage = Open();
        Assert.Equal(GoatCatalogue.Templates.Count, garage.CarsList.Length);
        Assert.Equal(garage.CarsList.Length, garage.SpeedList.Length);
        for (int i = 0; i < garage.CarsList.Length; i++)
        {
            // The level spawns from the catalogue by index and the garage shows its own list by
            // index, so a different order would sell one goat and play another.
            Assert.Equal(Price(i), garage.PriceOf(i));
            Assert.Contains(GoatCatalogue.Templates[i].Name, garage.CarsList[i]!.Name);
        }
    }

    [Fact]
    public void TheStatisticsShowWhereTheGoatsDiffer()
    {
        var garage = Open();
        // Each figure is a child named after its row, for example "Top speed Value".
        string Figure(int goat, string row) => garage.SpeedList[goat]!.Transform.Find(row + " Value")!.SceneObject.GetComponent<Text>()!.Value;
        Assert.Equal("6.0 m/s", Figure(0, "Top speed"));
        Assert.Equal("9.0 m/s", Figure(5, "Top speed"));
        Assert.NotEqual(Figure(0, "Headbutt"), Figure(1, "Headbutt"));
        Assert.NotEqual(Figure(1, "Trot"), Figure(2, "Trot"));
    }

    [Fact]
    public void BrowsingShowsEachGoatWithItsPriceAndStopsAtTheEnds()
    {
        var garage = Open();
        world.Click("Canvas/Garage/NextArrow");
        Assert.Equal(1, garage.counter);
        Assert.Equal(Price(1).ToString(System.Globalization.CultureInfo.InvariantCulture), garage.VehicalPrice!.Value);
        Assert.True(garage.BuyButton!.ActiveSelf);
        Assert.False(garage.NextButton!.ActiveSelf || garage.Play!.ActiveSelf);
        // Ten presses are more than the list needs. TryClick is used because the arrow stops being
        // interactable at the last goat, and the counter must stay there.
        for (int i = 0; i < 10; i++) world.TryClick("Canvas/Garage/NextArrow");
        Assert.Equal(garage.CarsList.Length - 1, garage.counter);
        Assert.False(garage.NextArrow!.GetComponent<Button>()!.Interactable);
        garage.NextCar(); // called anyway, it comes round to the first goat
        Assert.Equal(0, garage.counter);
        // The E key does the same as the arrow, taking the counter from 0 to 1.
        world.Input.Tap(Key.E);
        world.Frame();
        Assert.Equal(1, garage.counter);
    }

    [Fact]
    public void CoinsEqualToThePriceBuyTheGoatAndLeaveNothing()
    {
        var garage = Open(coins: Price(1), selected: 1);
        world.Click("Canvas/Garage/Buy");
        // The charge falls between 0.9 and 1.1 seconds after the press, so the coins are still
        // whole at the first check and gone at the second.
        world.Advance(0.9);
        Assert.Equal(Price(1), Prefs.GetInt(PrefKeys.LevelScore));
        world.Advance(0.2);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.VehicleUnlock(1)));
        // The label set by a purchase ends in a space, unlike the "PURCHASED" shown for a goat
        // already owned when the screen opens; the comparison is exact.
        Assert.Equal("PURCHASED ", garage.VehicalPrice!.Value);
        Assert.True(garage.PurchasePanel!.ActiveSelf);
        Assert.True(garage.NextButton!.ActiveSelf);
        world.Click("Canvas/PurchasePanel/Card/OK");
        world.Advance(1.1);
        Assert.False(garage.PurchasePanel.ActiveSelf);
    }

    [Fact]
    public void TooFewCoinsSayWhyAndStoreNothing()
    {
        // One coin short is the closest failing case, the counterpart of the exact price in the
        // test above.
        var garage = Open(coins: Price(2) - 1, selected: 2);
        world.Click("Canvas/Garage/Buy");
        world.Advance(1.1);
        Assert.True(garage.insufficientCoins!.ActiveSelf);
        Assert.Equal(Price(2) - 1, Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.VehicleUnlock(2)));
    }

    [Fact]
    public void ASecondPressInsideTheDelayNeverChargesTwice()
    {
        // Coins for three goats make a second charge affordable, so it would show: one charge
        // leaves twice the price, two would leave it once.
        var garage = Open(coins: 3 * Price(1), selected: 1);
        garage.Buy();
        world.Advance(0.5);
        garage.Buy();
        world.Advance(2);
        Assert.Equal(2 * Price(1), Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.VehicleUnlock(1)));
    }

    /// <summary>
    /// The goat is fixed at the press and not when the delay ends: goat 1 is paid for and unlocked
    /// although goat 2 is on display by then.
    /// </summary>
    [Fact]
    public void ABuyPressIsForTheGoatItWasPressedFor()
    {
        var garage = Open(coins: 5000, selected: 1);
        garage.Buy();
        garage.NextCar();
        world.Advance(1.1);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.VehicleUnlock(1)));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.VehicleUnlock(2)));
        Assert.Equal(5000 - Price(1), Prefs.GetInt(PrefKeys.LevelScore));
        Assert.True(garage.BuyButton!.ActiveSelf); // goat 2, on display, is still for sale
    }

    [Fact]
    public void AStoredGoatOutsideTheCatalogueShowsTheFirstWithAWarning()
    {
        var garage = Open(selected: 99);
        Assert.Equal(0, garage.counter);
        Assert.True(garage.CarsList[0]!.ActiveSelf);
        // The warning has to name the stored number, and falling back to the first goat must not
        // be logged as an error.
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("99", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void WithoutARealConnectionTheVideoOfferSaysSo()
    {
        online = true; // a network is up, but the probe's server cannot be reached
        var garage = Open(selected: 1);
        world.Click("Canvas/Garage/Video");
        // Advance passes the screen's delay on the virtual clock; PumpUntil then waits for the
        // probe's real network result, which virtual time cannot hurry.
        world.Advance(1.1);
        Assert.True(world.PumpUntil(() => garage.NoInternetPanel!.ActiveSelf));
        Assert.Equal("NO INTERNET!\nTry again later", Message(garage.NoInternetPanel!));
        Assert.False(garage.RewardPanel!.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.VehicleUnlock(1)));
    }

    [Fact]
    public void OfflineTheVideoControlIsHidden()
    {
        var garage = Open(selected: 1);
        Assert.False(garage.ad1!.ActiveSelf);
        online = true;
        // The control follows reachability while the scene runs, so one frame after the network
        // appears is enough to show it.
        world.Frame();
        Assert.True(garage.ad1.ActiveSelf);
    }

    [Fact]
    public void EachOpeningOfTheRewardPanelSaysItsOwnThing()
    {
        online = true;
        ConnectionProbe.Address = server.Ok;
        var garage = Open();
        // The first goat is already owned, so the panel reports that and starts no countdown
        // check; the second half moves on to goat 1, which is still locked.
        garage.Plus();
        world.Advance(1.1);
        Assert.True(world.PumpUntil(() => garage.RewardPanel!.ActiveSelf));
        Assert.Equal(GarageScreen.AlreadyUnlocked, Message(garage.RewardPanel!));
        garage.Exittoreward();
        world.Advance(1.1);
        Assert.False(garage.RewardPanel!.ActiveSelf);

        garage.NextCar();
        garage.Plus();
        world.Advance(1.1);
        Assert.True(world.PumpUntil(() => garage.RewardPanel!.ActiveSelf));
        Assert.Equal(GarageScreen.WatchToUnlock, Message(garage.RewardPanel));
        Assert.Equal("3", garage.TIME_TEXT!.Value);
        // The countdown starts at 3 and drops once a second: 1.05 seconds in it reads 2, and after
        // 3.15 seconds in all the panel has closed.
        world.Advance(1.05);
        Assert.Equal("2", garage.TIME_TEXT.Value);
        world.Advance(2.1);
        Assert.False(garage.RewardPanel.ActiveSelf); // the video has been asked for
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVideoWatchedToTheEndUnlocksTheGoatAndOneClosedEarlyDoesNot(bool watchToTheEnd)
    {
        online = true;
        ConnectionProbe.Address = server.Ok;
        // A fill rate of 1 and a latency of 0.1 seconds mean an ad is ready after the one-second
        // wait below, and no consent form gets in the way.
        AdServices.Settings = new Capra.Services.AdSettings { FillRate = 1, LoadLatency = 0.1, VideoSeconds = 3, ConsentRequired = false };
        AdsManager.Instance.InitializeAds();
        var garage = Open(selected: 1);
        world.Advance(1);
        Assert.True(AdsManager.Instance.rewardedAd?.CanShowAd());

        world.Click("Canvas/Garage/Video");
        world.Advance(1.1);
        Assert.True(world.PumpUntil(() => garage.RewardPanel!.ActiveSelf));
        world.Advance(3.1);
        var video = AdServices.Stage.Presenter;
        Assert.True(video.IsShowing);
        Assert.False(garage.RewardPanel!.ActiveSelf);
        // The video lasts 3 seconds, so 3.1 reaches its end and 1 stops well short of it. The same
        // Escape press closes it in both cases, leaving the time watched as the only difference.
        world.Advance(watchToTheEnd ? 3.1 : 1);
        // Escape closes the video, and only the video: the garage's back key does not take it too.
        world.Input.Tap(Key.Escape);
        world.Advance(2);

        Assert.False(video.IsShowing);
        Assert.False(garage.AdPanel!.ActiveSelf || garage.backfromgarage!.ActiveSelf);
        Assert.Equal(SceneNames.Garage, Scenes.ActiveName);
        Assert.Equal(watchToTheEnd ? 1 : 0, Prefs.GetInt(PrefKeys.VehicleUnlock(1)));
        Assert.Equal(watchToTheEnd, garage.Play!.ActiveSelf);
        Assert.Equal(watchToTheEnd, world.Logged("Car unlocked via ad!"));
        // A video unlock neither costs nor pays coins.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LevelScore));
    }

    [Fact]
    public void AVideoRewardUnlocksTheGoatItWasWatchedForWhereverThePlayerBrowsed()
    {
        var garage = Open(selected: 1);
        // RewardedVideo notes goat 1 as the one being watched for. The reward arrives after the
        // display has moved to goat 2, which must stay locked and for sale.
        garage.RewardedVideo();
        garage.NextCar();
        garage.UnlockCarByAd();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.VehicleUnlock(1)));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.VehicleUnlock(2)));
        Assert.Equal(2, garage.counter);
        Assert.True(garage.BuyButton!.ActiveSelf);
        Assert.True(world.Logged("Car unlocked via ad!"));
    }

    [Theory]
    [InlineData(AdsResult.Finished, 1)]
    [InlineData(AdsResult.Skipped, 0)]
    [InlineData(AdsResult.Failed, 0)]
    public void OnlyAFinishedVideoUnlocks(AdsResult result, int stored)
    {
        var garage = Open(selected: 1);
        // The result is handed in directly with its goat number, so no ad has to be loaded or
        // shown.
        garage.OnVideoResult(1, result);
        Assert.Equal(stored, Prefs.GetInt(PrefKeys.VehicleUnlock(1)));
        Assert.Equal(stored == 1 ? "PURCHASED" : Price(1).ToString(System.Globalization.CultureInfo.InvariantCulture), garage.VehicalPrice!.Value);
    }

    [Fact]
    public void ABoughtGoatIsTheOneTheNextLevelPlays()
    {
        var garage = Open(coins: 600, selected: 0);
        world.Click("Canvas/Garage/NextArrow");
        world.Click("Canvas/Garage/Buy");
        world.Advance(1.1);
        world.Click("Canvas/PurchasePanel/Card/OK");
        world.Advance(1.1);
        world.Click("Canvas/Garage/Play");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.VehicleSelected));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Garage));
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.LevelSelection, maxSeconds: 3));

        world.Advance(1);
        world.Click("Canvas/Levels/Viewport/Content/Level1");
        world.Click("Canvas/Levels/Play");
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.GamePlay, maxSeconds: 5));
        world.Frame(2);
        var goat = GamePlay.Active!.currentGoat!;
        // Run speed identifies the template the level spawned, which shows that the garage's
        // choice survived two scene changes.
        Assert.Equal(GoatCatalogue.Templates[1].RunSpeed, goat.GetComponent<AnimalController>()!.RunSpeed);
    }

    [Fact]
    public void BackOfflineLeadsToTheModeSelectionASecondLater()
    {
        Open();
        world.Input.Tap(Key.Escape);
        // At 0.9 seconds the garage must still be active, which pins the delay before the scene
        // change.
        world.Advance(0.9);
        Assert.Equal(SceneNames.Garage, Scenes.ActiveName);
        Assert.True(world.RunUntil(() => Scenes.ActiveName == SceneNames.ModeSelection, maxSeconds: 3));
    }

    [Fact]
    public void LeavingDuringTheWayBacksAdBreakEndsItThere()
    {
        online = true;
        var garage = Open();
        garage.BackFromGarage();
        world.Advance(2); // the countdown panel is up
        Assert.True(garage.AdPanel!.ActiveSelf);
        Scenes.Load(SceneNames.LevelSelection);
        // Six more seconds would be enough for a countdown left running to finish; it must neither
        // log an interstitial nor pull the player out of the new scene.
        world.Advance(6);
        Assert.Equal(SceneNames.LevelSelection, Scenes.ActiveName);
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains("Interstitial", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps prices and payouts in step. The first three levels must afford goat 1 but not goats 1
    /// and 2 together, and all five must cover goats 1 to 3. Changing a bonus, a coin goal or a
    /// price can break either bound.
    /// </summary>
    [Fact]
    public void TheLevelsPayForTheGoatsAsPlanned()
    {
        // What a level pays at the least: its bonus and its coin goal.
        int Least(int level) => LevelPlans.All[level].Bonus + LevelPlans.All[level].Requirement.Coins;
        int firstThree = Least(0) + Least(1) + Least(2);
        int allFive = Enumerable.Range(0, 5).Sum(Least);
        Assert.True(firstThree >= Price(1), $"levels 0-2 pay {firstThree}");
        Assert.True(firstThree < Price(1) + Price(2));
        Assert.True(allFive >= Price(1) + Price(2) + Price(3), $"all five pay {allFive}");
    }
}
