using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.Content;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

/// <summary>One trophy as authored: its picture in the pop-up, its text key and the decoration item it brings.</summary>
public sealed record TrophyAttrs
{
    public required string sprite { get; init; }
    public required string text { get; init; }
    public required string itemName { get; init; }
}

/// <summary>The five trophies (content/data/trophies.json), numbered by their place: the number is also the achievement's.</summary>
public sealed record TrophiesInfo
{
    public required IReadOnlyList<TrophyAttrs> trophies { get; init; }

    public static void Check(TrophiesInfo t, EntryCheck c, ContentTable items, Func<string, bool> hasText)
    {
        if (t.trophies.Count != TrophyManager.Count)
            c.Fail(nameof(trophies), $"has {Inv.Str(t.trophies.Count)} trophies; the game awards {Inv.Str(TrophyManager.Count)}, one per goal, in goal order");
        c.Each(nameof(trophies), t.trophies, (a, ac) =>
        {
            ac.Asset(nameof(TrophyAttrs.sprite), a.sprite);
            if (!hasText(a.text)) ac.Fail(nameof(TrophyAttrs.text), $"\"{a.text}\" is not a key of content/texts/en.json");
            if (a.itemName.Length == 0) ac.Fail(nameof(TrophyAttrs.itemName), "a trophy needs its decoration item");
            else ac.Ref(nameof(TrophyAttrs.itemName), a.itemName, items);
        });
    }
}

/// <summary>
/// The five trophies for long goals: a million coins, every monster caught, more than 1000
/// specimens collected, more than six spaceships, and all the others. Goals are tested on one frame
/// in ten; the first time a goal is met the trophy's pop-up takes its turn in the modal queue and
/// its decoration item is given. Trophies follow the platform's achievements of the same number both
/// ways. Idle during a visit and until the tutorial is done.
/// </summary>
[RunState]
public sealed class TrophyManager : SaveLoad
{
    public const int Count = 5, Priority = 2;
    public const int delay = 10;
    public const int CoinsGoal = 1_000_000, CollectedGoal = 1000, SpaceshipsGoal = 6;

    public static TrophyManager? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? trophyScreen;
    public Image? image;
    public Text? text;
    public TrophyAttrs[] trophys = Array.Empty<TrophyAttrs>();
    public int delayIteration;
    public bool[] trophyActive = new bool[Count];
    /// <summary>The trophies whose pop-up is on screen or waiting, oldest first.</summary>
    public readonly Queue<int> popups = new();

    protected override void Awake()
    {
        instance = this;
        trophyActive = new bool[trophys.Length];
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    public static bool isActive(int i) => instance is { } t && (uint)i < (uint)t.trophyActive.Length && t.trophyActive[i];

    public static void unlock(int i) => instance?.show(i);

    /// <summary>All the other trophies are won: at least one less than their number.</summary>
    public bool allTrophys()
    {
        int n = 0;
        foreach (var a in trophyActive) if (a) n++;
        return n >= trophyActive.Length - 1;
    }

    protected override void Update()
    {
        base.Update();
        if (MultiplayerSocial.isView() || !TutorialManager.isFinish()) return;
        if (delayIteration++ % delay != 0) return;
        check();
    }

    public void check()
    {
        if (!(trophyScreen?.activeSelf ?? false))
        {
            for (int i = 0; i < trophys.Length; i++)
            {
                if (SocialController.getAchievement(i)) trophyActive[i] = true;
                if (trophyActive[i] && ItemsAttrs.get(trophys[i].itemName) is { } item && !item.isAvailable()) item.setAvailable(false);
            }
            for (int i = 0; i < trophys.Length; i++)
                if (goal(i)) show(i);
        }
        for (int i = 0; i < trophyActive.Length; i++)
            if (trophyActive[i]) SocialController.UnlockAchievement(i);
    }

    /// <summary>Whether goal <paramref name="i"/> is met now.</summary>
    public bool goal(int i) => i switch
    {
        0 => (Money.instance?.get() ?? 0) > CoinsGoal,
        1 => MonsterAttrs.instance != null && MonsterAttrs.allKnows(),
        2 => MonsterValues.collected > CollectedGoal,
        3 => ItemsAttrs.countAvailables(ItemType.Spaceship) > SpaceshipsGoal,
        4 => allTrophys(),
        _ => false,
    };

    /// <summary>Wins trophy <paramref name="i"/>: marked at once, its pop-up queued. A trophy won already does nothing.</summary>
    public void show(int i)
    {
        if ((uint)i >= (uint)trophyActive.Length || trophyActive[i]) return;
        trophyActive[i] = true;
        ScreenPriority.lockScreen(this, () =>
        {
            popups.Enqueue(i);
            trophyScreen?.SetActive(true);
            if (image != null) image.sprite = Resources.Load<Sprite>(trophys[i].sprite);
            if (text != null) text.text = TextLang.get(trophys[i].text);
        }, Priority);
    }

    public void hide()
    {
        if (popups.Count > 0) popups.Dequeue();
        trophyScreen?.SetActive(false);
        ScreenPriority.unlockScreen(this);
    }

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        for (int i = 0; i < trophyActive.Length; i++)
        {
            var key = "tp" + Inv.Str(i);
            if (trophyActive[i] || p.hasKey(key, false)) p.set(key, trophyActive[i] ? 1 : 0, false);
        }
    }

    public override void load()
    {
        loaded = true;
        var p = SecurePrefs.instance;
        for (int i = 0; i < trophyActive.Length; i++) trophyActive[i] = (p?.getInt("tp" + Inv.Str(i), 0, false) ?? 0) == 1;
    }
}

/// <summary>A trophy's decoration: drawn only while its trophy is won.</summary>
public sealed class Trophy : Behaviour
{
    public int i;
    SpriteRenderer? sr;

    protected override void Update()
    {
        sr ??= GetComponent<SpriteRenderer>();
        bool on = TrophyManager.isActive(i);
        if (sr != null && sr.enabled != on) sr.enabled = on;
    }
}

/// <summary>The group of trophy decorations, moved to the spaceship's trophy place.</summary>
[RunState]
public sealed class Trophys : Behaviour
{
    public static Trophys? instance;
    public static void ResetRunState() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Moves the group and draws its decorations on one layer, in child order from <paramref name="layerOffset"/>.</summary>
    public void place(float x, float y, float z, string layerName, int layerOffset)
    {
        transform.position = new Vector3(x, y, z);
        int order = layerOffset;
        for (int c = 0; c < transform.childCount; c++)
        {
            if (transform.GetChild(c).GetComponent<SpriteRenderer>() is not { } r) continue;
            r.sortingLayerName = layerName;
            r.sortingOrder = order++;
        }
    }
}

/// <summary>Where in a spaceship the trophy decorations stand; its layer builder gives it a layer and an offset.</summary>
public sealed class TrophysPlace : Behaviour
{
    public string layerName = "Default";
    public int layerOffset;

    protected override void Start()
    {
        var p = transform.position;
        Trophys.instance?.place(p.X, p.Y, p.Z, layerName, layerOffset);
    }
}
