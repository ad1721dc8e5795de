namespace Capra.Game.Ads;

/// <summary>Asks for the app-open ad seven seconds after its scene starts.</summary>
public sealed class MyAppOpen : Behaviour
{
    public const float DelaySeconds = 7f;

    protected override void Start() => Invoke(AppOpen, DelaySeconds);

    public void AppOpen()
    {
        var ads = AdsManager.Instance;
        ads.StartRoutine(ads.Showappopen());
    }
}
