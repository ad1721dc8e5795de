/*
 * Keeps the player's answer about personalised ads and draws the form that asks for it. Update
 * works out the status from the kept choice and the settings, LoadForm makes a form, and the
 * form's buttons and the Esc key all end in Finish, which passes an answer to Keep and then tells
 * the caller. The service holds the choice and the status; the form raises the stage's ConsentUp
 * flag while it is on screen. The status is Unknown until an Update succeeds or an answer is kept,
 * so Update comes first.
 */
using System.Numerics;
using System.Text.Json;
using Capra.Rendering;
using Capra.Services.Ads;
using Capra.UI;

namespace Capra.Services.Consent;

/// <summary>
/// The consent service of this build. It keeps the player's choice in "consent.json" in the data
/// folder; until a choice is kept, a player counts as one who must be asked when
/// <see cref="AdSettings.ConsentRequired"/> says so. The form is drawn in the game window.
/// </summary>
public sealed class SampleConsentService : IConsentService
{
    public const string FileName = "consent.json";
    private readonly AdSettings settings;
    private readonly AdStage stage;
    private readonly string? path;
    /// <summary>
    /// Null until an answer is kept. A choice read from disk does not move ConsentStatus, which
    /// stays Unknown until Update runs.
    /// </summary>
    private string? choice;

    public SampleConsentService(AdSettings settings, AdStage stage, string? dataDirectory)
    {
        this.settings = settings;
        this.stage = stage;
        path = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
        choice = ReadChoice();
    }

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    /// <summary>
    /// Obtained is not enough here, since it also covers a player who declined. A kept agreement
    /// counts even before the first Update.
    /// </summary>
    public bool CanPersonalize => choice == Agreed || ConsentStatus == ConsentStatus.NotRequired;

    /// <summary>The kept choice: "consent", "decline" or none.</summary>
    public string? Choice => choice;

    public const string Agreed = "consent";
    public const string Declined = "decline";

    /// <summary>The form on screen now, if any (tests press its buttons).</summary>
    public SampleConsentForm? Showing { get; internal set; }

    /// <summary>
    /// Being async void, it cannot be awaited: the callback is the only sign that it has ended. A
    /// failure leaves the earlier status as it was.
    /// </summary>
    public async void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        await Time.DelayAsync(200);
        if (settings.Offline || App.InternetReachability == NetworkReachability.NotReachable)
        {
            onUpdated(new FormError(2, "the consent information cannot be updated without an internet connection"));
            return;
        }
        // A kept choice wins over the settings: with "decline" kept and ConsentRequired false the
        // status is Obtained, not NotRequired, so ads stay unpersonalised.
        ConsentStatus = choice is not null ? ConsentStatus.Obtained
            : settings.ConsentRequired ? ConsentStatus.Required
            : ConsentStatus.NotRequired;
        onUpdated(null);
    }

    /// <summary>
    /// Also true for NotRequired and Obtained, so it does not tell whether the player must be
    /// asked; ConsentStatus does.
    /// </summary>
    public bool IsConsentFormAvailable() => ConsentStatus != ConsentStatus.Unknown;

    public async void LoadForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        await Time.DelayAsync(200);
        // Each call makes a new form, because a form refuses to be shown twice.
        onLoaded(new SampleConsentForm(this, stage), null);
    }

    internal void Keep(string answer)
    {
        // Memory is updated before the disk, so the answer holds for this session even when the
        // write fails.
        choice = answer;
        ConsentStatus = ConsentStatus.Obtained;
        if (path is null) return;
        try
        {
            // Written beside the real file and then moved over it, so that a write cut short does
            // not leave a half-written choice behind.
            string temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Dictionary<string, string> { ["choice"] = answer }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Warning($"The consent choice could not be saved ({e.Message}); it holds for this session.");
        }
    }

    private string? ReadChoice()
    {
        if (path is null || !File.Exists(path)) return null;
        try
        {
            var kept = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            // Both constants belong to the one pattern on c. A missing key or any other value
            // falls through to the warning below, as do the exceptions caught here.
            if (kept is not null && kept.TryGetValue("choice", out var c) && c is Agreed or Declined) return c;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
        }
        DebugLog.Warning($"The kept consent choice in {path} cannot be read; the player will be asked again.");
        return null;
    }
}

/// <summary>The consent form in the window: agree, decline, or close it (Esc) and be asked again.</summary>
public sealed class SampleConsentForm : IConsentForm
{
    private readonly SampleConsentService service;
    private readonly AdStage stage;
    /// <summary>
    /// Set only while the form is on screen; Finish relies on this to ignore a second answer.
    /// </summary>
    private SceneObject? root;
    private Action<FormError?>? onDismissed;
    private bool used;

    internal SampleConsentForm(SampleConsentService service, AdStage stage)
    {
        this.service = service;
        this.stage = stage;
    }

    public void Show(Action<FormError?> dismissed)
    {
        if (used)
        {
            dismissed(new FormError(1, "this consent form has already been shown"));
            return;
        }
        // Checked before the form is marked as used, so a form refused because the stage is busy
        // can be shown later.
        if (stage.CoversGame)
        {
            dismissed(new FormError(1, "another form or ad is on screen"));
            return;
        }
        used = true;
        onDismissed = dismissed;
        Build();
        stage.ConsentUp = true;
        service.Showing = this;
    }

    public void Agree() => Finish(SampleConsentService.Agreed);

    public void Decline() => Finish(SampleConsentService.Declined);

    /// <summary>Closes the form without an answer.</summary>
    public void Dismiss() => Finish(null);

    /// <summary>
    /// The single way out for both buttons and for closing. The answer is kept, the object
    /// destroyed and the flag lowered before the callback runs, so the caller sees the new status
    /// and may start its next step from inside it. Closing without an answer keeps nothing and also
    /// reports no error.
    /// </summary>
    private void Finish(string? answer)
    {
        if (root is null) return;
        if (answer is not null) service.Keep(answer);
        SceneObject.Destroy(root);
        root = null;
        stage.ConsentUp = false;
        service.Showing = null;
        var done = onDismissed;
        onDismissed = null;
        done?.Invoke(null);
    }

    private void Build()
    {
        var dim = UiFactory.Panel(stage.FullScreen, "ConsentForm", Color.FromBytes(8, 12, 24, 220), 0);
        dim.RectTransform.Stretch();
        root = dim.SceneObject;
        // It sits on the form's root object, so it goes away together with the form.
        var keys = dim.AddComponent<EscapeCloses>();
        keys.Form = this;
        var card = UiFactory.Panel(dim, "Card", AdStage.Card, 28).Place(Anchor.Center, Vector2.Zero, new Vector2(760, 460));
        var title = UiFactory.Label(card, "Title", "Your privacy", 44, AdStage.SampleMark, TextAlignment.Center);
        title.Bold = true;
        title.RectTransform.StretchHorizontally(0, 34, 56, 30, 30);
        var body = UiFactory.Label(card, "Body",
            "Capra shows ads to stay free. With your consent our ad partners may use data about this device to show ads that suit you. Without it you see the same number of ads, just not personalised. You can change your mind by deleting consent.json in the game's data folder.",
            24, AdStage.Ink, TextAlignment.Top);
        body.LineSpacing = 1.15f;
        body.RectTransform.StretchHorizontally(0, 110, 200, 50, 50);
        // The buttons are 300 wide with centres 180 either side of the middle, which leaves a gap
        // of 60 between them and 50 to each edge of the card.
        var agree = Choice(card, "Consent", "Consent", Color.FromBytes(60, 190, 105), new Vector2(-180, -40), Agree);
        var decline = Choice(card, "DoNotConsent", "Do not consent", Color.FromBytes(92, 106, 138), new Vector2(180, -40), Decline);
        // Until this is set the array is empty and the focus guard does nothing.
        keys.Choices = [agree, decline];
        var hint = UiFactory.Label(card, "Hint", "Esc: decide later", 18, Color.FromBytes(186, 198, 224), TextAlignment.Center);
        hint.RectTransform.StretchHorizontally(1, -8, 24, 30, 30);
        Engine.Current.Ui.SetFocus(agree, visible: true);
    }

    private static Button Choice(Component card, string name, string label, Color color, Vector2 position, Action act)
    {
        var button = UiFactory.Button(card, name, label, color).Place(Anchor.Bottom, position, new Vector2(300, 72), new Vector2(0.5f, 1));
        button.OnClick.AddListener(act);
        return button;
    }

    private sealed class EscapeCloses : Behaviour
    {
        public SampleConsentForm? Form;
        public Button[] Choices = [];

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.East))
            {
                // Returns at once, because the buttons are being destroyed and must not be given
                // the focus.
                Form?.Dismiss();
                return;
            }
            // The game's controls under the form must not take the keyboard or the gamepad.
            var ui = Engine.Current.Ui;
            // Moving between the two buttons is left alone; focus on anything else, or on nothing,
            // goes back to the first one.
            if (Choices.Length > 0 && Array.IndexOf(Choices, ui.Focused) < 0) ui.SetFocus(Choices[0], visible: true);
        }
    }
}
