/*
 * Simulates ad loading and showing with timers that Update advances in a fixed order:
 * initialisation, loads, banner, card, then delivery of the queued events. A finished load moves
 * from pendingLoads to readyUnits and raises no event, so the caller learns of it by polling
 * IsReady. Show spends a ready unit, builds the card and pauses the audio; CloseCard removes the
 * card, restores the audio and, unless dismissed, queues the closing events. A caller has to wait
 * for an Update after Initialize before IsInitialized turns true.
 */
using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Ads;

/// <summary>
/// The desktop build's ad network: no network at all. A load makes the unit ready a moment later;
/// showing a full-screen ad puts up a placeholder card over the whole window that takes every
/// pointer and pauses all game audio while it is up. Its close button appears after
/// <see cref="closeButtonDelay"/> seconds and the card closes itself after
/// <see cref="autoCloseTime"/>; a rewarded card pays out when it closes itself. With
/// <see cref="stuck"/> the card never reports its end, for the emergency button to deal with.
/// Callbacks are raised from this object's own frame update, so never inside the call that caused them.
/// </summary>
public sealed class LocalAdMediation : Component, IAdMediation, IUpdatable
{
    public const string CardTitle = "Advertisement placeholder";

    public float loadDelay = 0.5f;
    public float bannerLoadDelay = 0.5f;
    public float closeButtonDelay = 1f;
    public float autoCloseTime = 3f;

    /// <summary>Draws above every game canvas and below the service layer's canvas (1000).</summary>
    public int sortingOrder = 900;

    /// <summary>A shown card never closes and never reports its end.</summary>
    public bool stuck;

    /// <summary>Load requests that fail before loads succeed again.</summary>
    public int failNextLoads;

    /// <summary>
    /// Seconds left for each load request. Load does not check for repeats, so one unit can be
    /// listed twice.
    /// </summary>
    private readonly List<(AdFormat Format, string Unit, float Left)> pendingLoads = new();
    /// <summary>
    /// A unit stays here from the end of its load until Show removes it. Being a set, it grants one
    /// showing however many loads of the unit finished meanwhile.
    /// </summary>
    private readonly HashSet<(AdFormat, string)> readyUnits = new();
    private readonly Queue<AdEvent> pending = new();
    private bool initializeRequested;
    /// <summary>
    /// True while this object holds the audio pause, so that the saved state is put back only once.
    /// </summary>
    private bool paused;
    private bool wasMasterPaused;
    private Canvas? card;
    private Button? closeButton;
    private Text? countdown;
    /// <summary>
    /// Seconds last written to the countdown. AdvanceCard never computes less than 0, so -1 forces
    /// the first write.
    /// </summary>
    private int countdownShown = -1;
    private AdFormat cardFormat;
    private string cardUnit = "";
    private string? cardPlacement;
    private float cardTime;
    private string? bannerUnit;
    /// <summary>
    /// Counts down only while above zero, so bannerLoadDelay must be positive for the banner's
    /// Loaded event to come.
    /// </summary>
    private float bannerLoadTimer = -1f;
    private Canvas? banner;

    public event Action<AdEvent>? AdEventRaised;

    public bool IsInitialized { get; private set; }

    public string? CountryCode => "";

    /// <summary>The placeholder card is up.</summary>
    public bool CardShown => card.IsAlive();

    /// <summary>The card's close button is up.</summary>
    public bool CloseButtonShown => closeButton.IsAlive() && closeButton.GameObject.ActiveSelf;

    public Button? CloseButton => closeButton;

    public Canvas? Card => card;

    public void Initialize() => initializeRequested = true;

    public void CreateBanner(string adUnitId)
    {
        bannerUnit = adUnitId;
        bannerLoadTimer = bannerLoadDelay;
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
    }

    public void ShowBanner(string adUnitId)
    {
        // Only the unit last given to CreateBanner is shown, and a second call adds no second
        // canvas.
        if (adUnitId != bannerUnit || banner.IsAlive())
        {
            return;
        }

        banner = Engine.UI.CreateCanvas("LocalAdBanner", sortingOrder, new Vector2(1080f, 1920f), 0.5f, Transform);
        var strip = AdCardBuilder.AddPanel(banner.Transform, "Strip", new Vector2(0.5f, 0f), new Vector2(960f, 150f), Vector2.Zero, new Color(0.75f, 0.75f, 0.75f, 0.75f), raycastTarget: true);
        AdCardBuilder.AddLabel(strip.Transform, "AD", 60, new Color(0.2f, 0.2f, 0.2f, 1f));
    }

    public void HideBanner(string adUnitId)
    {
        if (banner.IsAlive())
        {
            GameObject.Destroy(banner.GameObject);
            banner = null;
        }
    }

    public void Load(AdFormat format, string adUnitId)
    {
        // A failure skips loadDelay and goes out with the next drain of the queue. The count is
        // shared by the formats: at 2, the next two requests fail, whichever they are, and the
        // third is accepted.
        if (failNextLoads > 0)
        {
            failNextLoads--;
            pending.Enqueue(new AdEvent(AdEventKind.LoadFailed, format, adUnitId, ErrorCode: -1));
            return;
        }

        pendingLoads.Add((format, adUnitId, loadDelay));
    }

    public bool IsReady(AdFormat format, string adUnitId) => readyUnits.Contains((format, adUnitId));

    public void Show(AdFormat format, string adUnitId, string? placement)
    {
        // The order matters: with a card already up, Remove is not reached and the requested unit
        // stays ready. Otherwise Remove both tests for the unit and spends it.
        if (card.IsAlive() || !readyUnits.Remove((format, adUnitId)))
        {
            pending.Enqueue(new AdEvent(AdEventKind.DisplayFailed, format, adUnitId, ErrorCode: -2));
            return;
        }

        cardFormat = format;
        cardUnit = adUnitId;
        cardPlacement = placement;
        cardTime = 0f;
        countdownShown = -1;
        BuildCard(format);
        // Must be read before the pause is set, or the audio would stay paused after the card. If
        // the game had already paused it, it stays paused.
        wasMasterPaused = Engine.Audio.MasterPaused;
        Engine.Audio.MasterPaused = true;
        paused = true;
        Engine.Log.Info("LocalAdMediation: showing the " + (format == AdFormat.Rewarded ? "rewarded" : "interstitial") + " placeholder card.", this);
    }

    /// <summary>
    /// Queues no events: the ad service has already ended the showing and scheduled the reload
    /// before it calls this.
    /// </summary>
    public void Dismiss() => CloseCard(report: false, "given up on");

    public void ShowMediationDebugger() => LogUnitStates("mediation debugger");

    public void ShowCreativeDebugger() => LogUnitStates("creative debugger");

    public void Update()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        if (initializeRequested && !IsInitialized)
        {
            IsInitialized = true;
        }

        AdvanceLoads(dt);
        if (bannerLoadTimer > 0f)
        {
            bannerLoadTimer -= dt;
            if (bannerLoadTimer <= 0f && bannerUnit is not null)
            {
                pending.Enqueue(new AdEvent(AdEventKind.Loaded, AdFormat.Banner, bannerUnit, "Local"));
            }
        }

        if (card.IsAlive())
        {
            AdvanceCard(dt);
        }

        // Drained last, so what the card queued in this frame goes out in the same frame. Events
        // that a handler adds are delivered by this loop too.
        while (pending.TryDequeue(out var e))
        {
            AdEventRaised?.Invoke(e);
        }
    }

    /// <summary>
    /// Without this, destroying the object while a card is up would leave all game audio paused.
    /// </summary>
    protected override void OnDestroy()
    {
        if (paused)
        {
            Engine.Audio.MasterPaused = wasMasterPaused;
            paused = false;
        }
    }

    private void AdvanceLoads(float dt)
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = pendingLoads.Count - 1; i >= 0; i--)
        {
            var (format, unit, left) = pendingLoads[i];
            left -= dt;
            if (left <= 0f)
            {
                pendingLoads.RemoveAt(i);
                readyUnits.Add((format, unit));
            }
            else
            {
                // The tuple was copied out of the list, so the reduced time has to be written
                // back.
                pendingLoads[i] = (format, unit, left);
            }
        }
    }

    private void AdvanceCard(float dt)
    {
        cardTime += dt;
        // The time still counts, for the log line in CloseCard, but the close button stays hidden
        // and the countdown stays blank.
        if (stuck)
        {
            return;
        }

        if (cardTime >= closeButtonDelay && closeButton.IsAlive() && !closeButton.GameObject.ActiveSelf)
        {
            closeButton.GameObject.SetActive(true);
        }

        // Rounds up, so with autoCloseTime 3 the card shows 3 at 0.5 s and 1 at 2.2 s. The text is
        // rebuilt only when the whole second changes.
        var left = Math.Max(0, (int)MathF.Ceiling(autoCloseTime - cardTime));
        if (countdown is not null && left != countdownShown)
        {
            countdownShown = left;
            countdown.Content = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
        }

        if (cardTime >= autoCloseTime)
        {
            if (cardFormat == AdFormat.Rewarded)
            {
                // Has to be queued before CloseCard adds Hidden: on Hidden the ad service reads
                // LastRewardedReceived to decide whether to reload, and the waiting caller is
                // released.
                pending.Enqueue(new AdEvent(AdEventKind.RewardReceived, cardFormat, cardUnit, "Local", cardPlacement));
            }

            CloseCard(report: true, "closed itself");
        }
    }

    private void CloseCard(bool report, string how)
    {
        // Makes a repeated close harmless, for example a Dismiss when no card is up; the events
        // are not queued twice.
        if (!card.IsAlive())
        {
            return;
        }

        Engine.Log.Info("LocalAdMediation: the placeholder card " + how + " after " + cardTime.ToString("0.00", CultureInfo.InvariantCulture) + " s.", this);
        GameObject.Destroy(card.GameObject);
        card = null;
        closeButton = null;
        // Must be cleared: AdvanceCard tests it only for null, and an interstitial card does not
        // set it, so an old label would be written to.
        countdown = null;
        if (paused)
        {
            Engine.Audio.MasterPaused = wasMasterPaused;
            paused = false;
        }

        if (report)
        {
            // Revenue keeps its default of 0, for which the ad service sends no revenue event.
            pending.Enqueue(new AdEvent(AdEventKind.RevenuePaid, cardFormat, cardUnit, "Local", cardPlacement));
            pending.Enqueue(new AdEvent(AdEventKind.Hidden, cardFormat, cardUnit, "Local", cardPlacement));
        }
    }

    private void BuildCard(AdFormat format)
    {
        card = Engine.UI.CreateCanvas("LocalAdCard", sortingOrder, new Vector2(1080f, 1920f), 0.5f, Transform);
        var back = AdCardBuilder.AddFullScreen(card.Transform, "Back", new Color(0.06f, 0.07f, 0.09f, 0.97f), raycastTarget: true);
        // The whole back acts as the ad's click area. The frame and labels take no pointer, so
        // clicks on them land here as well.
        back.GameObject.AddComponent<Button>().OnClick += OnCardClicked;
        var frame = AdCardBuilder.AddPanel(card.Transform, "Frame", new Vector2(0.5f, 0.5f), new Vector2(860f, 520f), Vector2.Zero, new Color(0.16f, 0.18f, 0.22f, 1f), raycastTarget: false);
        frame.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var title = AdCardBuilder.AddLabel(frame.Transform, CardTitle, 84, new Color(0.92f, 0.92f, 0.95f, 1f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 70f);
        var kind = AdCardBuilder.AddLabel(frame.Transform, format == AdFormat.Rewarded ? "Rewarded ad" : "Interstitial ad", 56, new Color(0.6f, 0.75f, 0.95f, 1f));
        kind.RectTransform.AnchoredPosition = new Vector2(0f, -40f);
        // Only a rewarded card has a countdown; AdvanceCard fills in its text.
        if (format == AdFormat.Rewarded)
        {
            countdown = AdCardBuilder.AddLabel(frame.Transform, "", 48, new Color(0.95f, 0.85f, 0.4f, 1f));
            countdown.RectTransform.AnchoredPosition = new Vector2(0f, -150f);
        }

        closeButton = AdCardBuilder.AddButton(card.Transform, "CloseButton", "CLOSE", new Vector2(1f, 1f), new Vector2(240f, 110f), new Vector2(-60f, -60f), new Color(0.9f, 0.9f, 0.92f, 1f), new Color(0.08f, 0.08f, 0.1f, 1f), 56);
        closeButton.OnClick += OnCloseClicked;
        closeButton.GameObject.SetActive(false);
    }

    /// <summary>
    /// A rewarded card closed this way queues no RewardReceived, so the ad service sees an unpaid
    /// showing and loads again.
    /// </summary>
    private void OnCloseClicked() => CloseCard(report: true, "was closed with its button");

    private void OnCardClicked()
    {
        if (card.IsAlive())
        {
            pending.Enqueue(new AdEvent(AdEventKind.Clicked, cardFormat, cardUnit, "Local", cardPlacement));
        }
    }

    private void LogUnitStates(string screen)
    {
        var text = "LocalAdMediation " + screen + ": ready=" + readyUnits.Count.ToString(CultureInfo.InvariantCulture) + " loading=" + pendingLoads.Count.ToString(CultureInfo.InvariantCulture) + (card.IsAlive() ? " card shown" : "");
        Engine.Log.Info(text, this);
    }
}
