using Quorvale.Core;
using Quorvale.Core.Widgets;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

/// <summary>One of the captain's stats: its value, a button to invest a point, and what it does.</summary>
public sealed class StatusItem : Behaviour
{
    public PlayerStatus status;
    public Text? text;
    /// <summary>The value last shown; -1 shows it again.</summary>
    public int lastPoints = -1;
    string shownLanguage = "";

    /// <summary>The stat's text key: "status_" and the stat's name in lower case ("status_inteligence").</summary>
    public static string Key(PlayerStatus s) => "status_" + s.ToString().ToLowerInvariant();

    protected override void OnEnable() => lastPoints = -1;

    protected override void Update()
    {
        if (Player.instance is not { } p) return;
        int v = p.getStatusValue(status);
        if (v == lastPoints && shownLanguage == Localization.currentLanguage) return;
        lastPoints = v;
        shownLanguage = Localization.currentLanguage;
        if (text != null) text.text = TextLang.get(Key(status)) + ": " + Inv.Str(v);
    }

    /// <summary>The plus button.</summary>
    public void add()
    {
        if (Player.instance is not { } p) return;
        bool cheat = Globals.instance is { hackState: true } g && g.hacks.addSkillPoint;
        if (p.canAddStatusValue(status) || cheat) p.addStatusValue(status);
        else Sounds.PlayBuySellFailed();
    }

    public void showInfo() => MsgManager.show(TextLang.get(Key(status) + "_desc"), MsgMode.Msg);

    public void reset() { }
}

/// <summary>One button of the element chooser.</summary>
public sealed class AffinitySelectItem : Behaviour
{
    public Image? image;
    public Element element;

    protected override void OnEnable()
    {
        if (image != null) image.sprite = ElementsAttrs.get(element)?.getSprite();
    }

    public void select() => AffinityManager.instance?.set(element);
}

/// <summary>The level pop-up: the XP gathered in this level and how far the next one is.</summary>
[RunState]
public sealed class ClassViewManager : Behaviour
{
    public static ClassViewManager? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public Text? minText, maxText, fillText, emptyText;
    /// <summary>The level itself, beside the title.</summary>
    public Text? rankText;
    /// <summary>The filled part of the bar, as wide as the share of the level done.</summary>
    public LayoutElement? fillBar;
    public GameObject? xpView, maxRankView;
    public BarView? barView;

    protected override void Awake() => instance = this;

    public void show()
    {
        if (Stars.instance is not { } s) return;
        screen?.SetActive(true);
        int max = s.getRank().maxStars;
        float percent = s.getPercent();
        if (rankText != null) rankText.text = Inv.Str(s.rank);
        if (minText != null) minText.text = "0";
        if (maxText != null) maxText.text = Money.getFormated(max);
        if (fillText != null) fillText.text = Money.getFormated(s.stars);
        if (emptyText != null) emptyText.text = Money.getFormated(max - s.stars);
        if (fillBar != null && fillBar.transform.parent is RectTransform parent)
        {
            Canvas.ForceUpdateCanvases();
            fillBar.preferredWidth = percent * parent.rect.width;
        }
        barView?.Build(percent);
        bool top = s.rank >= s.top;
        xpView?.SetActive(!top);
        maxRankView?.SetActive(top);
    }

    public void hide() => screen?.SetActive(false);
}

/// <summary>Spell points for credits.</summary>
public sealed class SkillPointsItem : Behaviour
{
    /// <summary>The price in credits.</summary>
    public int value;
    /// <summary>The spell points bought.</summary>
    public int points;
    public Text? pointsText;
    public MoneyView? moneyView;
    public GameObject? quantityView;
    public Text? quantityText;
    public int lastPoints = -1;

    protected override void OnEnable()
    {
        moneyView?.Build(MoneyType.Credit, value, 0);
        if (pointsText != null) pointsText.text = "+" + Inv.Str(points);
        lastPoints = -1;
    }

    protected override void Update()
    {
        int n = Player.instance?.spellPoints ?? 0;
        if (n == lastPoints) return;
        lastPoints = n;
        quantityView?.SetActive(n > 0);
        if (quantityText != null) quantityText.text = Inv.Str(n);
    }

    public void trade()
    {
        bool paid = moneyView != null ? moneyView.buy(MoneyType.Credit, value, 0, "SkillPoints") : MoneyView.buy(MoneyType.Credit, value, 0, null, "SkillPoints");
        if (!paid) return;
        Analytics.LogEvent("Buy_Credits", "Special", "SkillPoint", 1);
        Player.instance?.addSkillPoints(points);
    }
}

/// <summary>Credits traded for coins, past the gate: only the sound tells how it went.</summary>
public sealed class TradeItem : Behaviour
{
    public int credits = 15;
    public int coins = 10000;
    public Text? creditsText, coinsText;

    protected override void OnEnable()
    {
        if (creditsText != null) creditsText.text = Money.getFormated(credits);
        if (coinsText != null) coinsText.text = Money.getFormated(coins);
    }

    public void trade()
    {
        if (PremiumMoney.instance is not { } c || Money.instance is not { } m || !c.canRemove(credits) || !m.canAdd(coins))
        {
            Sounds.PlayBuySellFailed();
            return;
        }
        m.add(coins, null, false);
        c.remove(credits, "Trade");
        Sounds.PlayBuySellSucess();
    }
}

/// <summary>What the three paid resets share: a price in credits, shown when the button shows.</summary>
public abstract class ResetButton : Behaviour
{
    /// <summary>The price in credits.</summary>
    public int value;
    public MoneyView? moneyView;

    protected abstract string PurchaseName { get; }
    protected abstract string RefusedKey { get; }
    protected abstract bool CanReset(Player p);
    protected abstract void Reset(Player p);

    protected override void OnEnable() => moneyView?.Build(MoneyType.Credit, value, 0);

    public void buy()
    {
        if (Player.instance is not { } p) return;
        if (!CanReset(p))
        {
            MsgManager.showError(TextLang.get(RefusedKey));
            return;
        }
        bool paid = moneyView != null ? moneyView.buy(MoneyType.Credit, value, 0, PurchaseName) : MoneyView.buy(MoneyType.Credit, value, 0, null, PurchaseName);
        if (paid) Reset(p);
    }
}

/// <summary>Gives the element back and asks for a new one.</summary>
public sealed class ResetElementItem : ResetButton
{
    protected override string PurchaseName => "ResetElement";
    protected override string RefusedKey => "already_reset";
    protected override bool CanReset(Player p) => p.affinity != Element.None;

    protected override void Reset(Player p)
    {
        Analytics.LogEvent("Buy_Credits", "Special", "ResetElement", 1);
        p.affinity = Element.None;
        AffinityManager.instance?.get(null);
    }
}

/// <summary>Unlearns the spells and gives their points back.</summary>
public sealed class ResetSkillButton : ResetButton
{
    protected override string PurchaseName => "ResetSkill";
    protected override string RefusedKey => "already_reset_skill";
    protected override bool CanReset(Player p) => p.canBuyResetSkill();

    protected override void Reset(Player p)
    {
        p.resetSkills();
        MsgManager.showError(TextLang.get("reset_skill_buy"));
    }
}

/// <summary>Takes every stat point back to spend again.</summary>
public sealed class ResetStatusButton : ResetButton
{
    protected override string PurchaseName => "ResetStatus";
    protected override string RefusedKey => "already_reset_status";
    protected override bool CanReset(Player p) => p.canBuyResetStatus();

    protected override void Reset(Player p)
    {
        p.resetStatus();
        MsgManager.showError(TextLang.get("reset_status_buy"));
    }
}
