using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Text = Quorvale.Engine.UI.Text;
using Image = Quorvale.Engine.UI.Image;
using Random = Quorvale.Engine.Random;

namespace Quorvale.World;

/// <summary>A prize wheel standing on a map: a tap opens the wheel with its picture, its sixteen prizes and its price.</summary>
public sealed class RouletteButton : Behaviour
{
    public Sprite? sprite;
    /// <summary>The wheel's row in the map objects' table.</summary>
    public string wheel = "";
    public int value;
    [NonSerialized] RewardAttr[]? _rewards;
    /// <summary>The prizes, one per sector, read from the wheel's row (a test may set its own).</summary>
    public RewardAttr[] rewards
    {
        get => _rewards ??= prizesOf(wheel);
        set => _rewards = value;
    }

    /// <summary>A wheel's prizes by its name in the map objects' table; none for a name it lacks.</summary>
    public static RewardAttr[] prizesOf(string wheel) =>
        GameContent.MapObjects.TryGet("", out var i) && i.wheel(wheel) is { } w ? w.Prizes.Select(RewardAttr.build).ToArray() : [];

    public void OnClick() => RouletteScreen.show(sprite, rewards, value);
}

/// <summary>
/// The prize wheel: a spin bought with coins or a rewarded video (one every two minutes of unscaled
/// time) speeds the wheel up to a random top speed and lets friction stop it; the sector under the
/// pointer is paid through the reward pop-up. A paid spin always pays: the close button is away while
/// the wheel turns, and a screen taken away mid-spin still pays the sector at the angle it stopped.
/// </summary>
[RunState]
public sealed class RouletteScreen : Behaviour
{
    public const int Sectors = 16;
    public const float SectorAngle = 360f / Sectors;
    public const string PurchaseName = "Roulette", AnalyticsName = "Roulete", VideoWait = "video_wait";

    public static RouletteScreen? r;

    /// <summary>Whether a rewarded video is ready, and showing one (answering whether it rewarded): the adverts by default.</summary>
    public static Func<bool> videoReady = null!;
    public static Action<Action<bool>> showVideo = null!;

    static RouletteScreen() => ResetRunState();
    public static void ResetRunState()
    {
        r = null;
        videoReady = () => AdsManager.adLoaded(AdType.Rewarded);
        showVideo = done => AdsManager.Show(AdType.Rewarded, done);
    }

    public GameObject? screen, buttons, closeButton;
    public Image? roulette;
    /// <summary>A prize's picture and count on each sector, turning with the wheel.</summary>
    public Image?[] prizeIcons = Array.Empty<Image?>();
    public Text?[] prizeCounts = Array.Empty<Text?>();
    public MoneyView? moneyView;
    public float accel = 10, minSpeed = 1, maxSpeed = 2, friction = 1;
    /// <summary>Seconds of unscaled time between two video spins.</summary>
    public float videoWait = 120;

    public float speed, toSpeed;
    public bool rolling, finish = true;
    public float rotation;
    public float videoT0 = -9999;
    /// <summary>The wheel's rest angle, taken when the screen starts.</summary>
    public float r0;
    public bool active;
    public RewardAttr[] rewards2 = Array.Empty<RewardAttr>();
    public int value;

    protected override void Awake() => r = this;

    protected override void OnDestroy()
    {
        if (r == this) r = null;
    }

    protected override void Start()
    {
        videoT0 = -9999;
        if (roulette != null) r0 = roulette.rectTransform.localEulerZ;
    }

    public static void show(Sprite? s, RewardAttr[] rewards, int value)
    {
        if (r == null) return;
        r.screen?.SetActive(true);
        r.active = true;
        r.finish = true;
        r.rotation = 0;
        Show(r.buttons, true);
        Show(r.closeButton, true);
        if (r.roulette != null)
        {
            r.roulette.rectTransform.localEulerZ = r.r0;
            if (s != null) r.roulette.sprite = s;
        }
        r.rewards2 = rewards;
        r.value = value;
        for (int k = 0; k < r.prizeIcons.Length; k++)
        {
            var prize = k < rewards.Length ? rewards[k] : null;
            if (r.prizeIcons[k] is { } icon) icon.sprite = prize?.getSprite();
            if (k < r.prizeCounts.Length && r.prizeCounts[k] is { } count) count.text = prize is { count: > 1 } ? Inv.Str(prize.count) : "";
        }
        r.moneyView?.Build(MoneyType.Coins, value, 0);
        MapScreen.hideButtons();
    }

    static void Show(GameObject? o, bool on)
    {
        if (o != null && o.activeSelf != on) o.SetActive(on);
    }

    /// <summary>A spin for coins: charged exactly the price when the balance covers it, else the failed sound and nothing more.</summary>
    public void buy()
    {
        if (!finish) return;
        if (Money.instance is not { } m || !m.canRemove(value))
        {
            Sounds.PlayBuySellFailed();
            return;
        }
        Sounds.PlayBuySellSucess();
        m.remove(value, null, PurchaseName, false);
        startRoll();
    }

    /// <summary>A spin for a rewarded video, when one is ready and the last video spin is long enough ago.</summary>
    public void video()
    {
        if (!finish) return;
        if (!videoReady() || Time.unscaledTime - videoT0 < videoWait)
        {
            MsgManager.showError(TextLang.get(VideoWait));
            return;
        }
        showVideo(rewarded =>
        {
            if (!rewarded) return;
            Analytics.LogEvent("Ads", AnalyticsName, 1);
            videoT0 = Time.unscaledTime;
            startRoll();
        });
    }

    public void startRoll()
    {
        Show(buttons, false);
        Show(closeButton, false);
        speed = 0;
        toSpeed = Random.Range(minSpeed, maxSpeed);
        rolling = false;
        finish = false;
    }

    /// <summary>Closes the wheel; refused while it turns, since the spin is paid for.</summary>
    public void hide()
    {
        if (!finish) return;
        screen?.SetActive(false);
    }

    /// <summary>The sector under the pointer at an accumulated angle: floor(Repeat(−rotation, 360) / 22.5).</summary>
    public static int sector(float rotation)
    {
        float a = -rotation % 360f;
        if (a < 0) a += 360f;
        int k = (int)MathF.Floor(a / SectorAngle);
        return Math.Clamp(k, 0, Sectors - 1);
    }

    protected override void Update()
    {
        bool shown = screen != null && screen.activeInHierarchy;
        if (shown && !finish) Turn(Time.deltaTime);
        if (!shown && active)
        {
            active = false;
            // Taken away mid-spin (another screen took over): the spin was paid for, so it pays where it stands.
            if (!finish) Pay();
            MapScreen.showButtons();
        }
    }

    void Turn(float dt)
    {
        if (!rolling)
        {
            speed += Math.Clamp(toSpeed - speed, -accel * dt, accel * dt);
            if (speed >= toSpeed) rolling = true;
        }
        else
        {
            speed += Math.Clamp(-speed, -friction * dt, friction * dt);
            if (speed <= 0)
            {
                speed = 0;
                Pay();
                Show(buttons, true);
                Show(closeButton, true);
            }
        }
        rotation -= speed;
        if (roulette != null) roulette.rectTransform.localEulerZ = r0 + rotation;
    }

    void Pay()
    {
        finish = true;
        int k = sector(rotation);
        if (k < rewards2.Length) RewardScreen.show(rewards2[k], true);
        else Debug.LogWarning("The wheel has no prize for sector " + Inv.Str(k));
    }
}
