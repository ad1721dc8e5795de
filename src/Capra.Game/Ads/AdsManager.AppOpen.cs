using Capra.Game.Core;

namespace Capra.Game.Ads;

// The routine that decides whether the app-open ad may show now.
public sealed partial class AdsManager
{
    /// <summary>After 0.2 s, shows the app-open ad if no other full-screen ad holds it back, ads are on and the network started.</summary>
    public IEnumerator<Wait> Showappopen()
    {
        yield return Wait.Seconds(0.2f);
        if (Showappopenad && Prefs.GetInt(PrefKeys.RemoveAds) == 0 && isInitialized) AppopenManager.Instance.ShowAdIfAvailable();
    }

    public void Show_appopen_GameStart() => StartRoutine(Showappopen());
}
