using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Tiles;

namespace Quorvale.World;

/// <summary>
/// A mine on a map: each tap takes one of its taps (one tap empties it for a captain with a pickaxe);
/// the last gives up to three drops at once, flying from the mine, and the mine refills a while later
/// on the device's clock, also while the game is closed. Saved under its layer's record prefix as
/// p + ".c=" (taps left) and p + ".t=" (the refill's local date-time in its binary form, as text).
/// </summary>
public sealed class MineObject : TileObjectSaveLoad
{
    public const string Pickaxe = "Pickaxe";
    public const string DisableMine = "DisableMine", CollectResource = "CollectResource";
    public const string CreateState = "Create", MineState = "Mine", ImpactState = "Impact";

    public GameObject? normal, empty;
    public AudioSource? sound;
    public int maxCapacity = 3;
    public float resetDelay = 100;
    /// <summary>The mine's row in the map objects' table (its template's name).</summary>
    public string mine = "";
    [NonSerialized] IReadOnlyList<Drop>? _loot;
    /// <summary>Its loot, from its row (a test may set its own).</summary>
    public IReadOnlyList<Drop> loot
    {
        get => _loot ??= GameContent.MapObjects.TryGet("", out var i) && i.mine(mine) is { } row ? row.Drops : [];
        set { _loot = value; drops = null; }
    }

    /// <summary>Taps left; 0: empty, waiting for <see cref="resetTime"/>.</summary>
    public int capacity;
    /// <summary>When an empty mine refills (local clock); the earliest date until set, so a new mine fills on its first frame.</summary>
    public DateTime resetTime;
    [NonSerialized] Drops? drops;
    [NonSerialized] Animator? anim;
    [NonSerialized] bool animLooked;

    public Drops table => drops ??= new Drops(loot);

    static DateTime Now => Globals.now();

    protected override void Update()
    {
        if (capacity == 0 && Now > resetTime)
        {
            capacity = maxCapacity;
            Play(CreateState);
        }
        Show(normal, capacity > 0);
        Show(empty, capacity == 0);
    }

    static void Show(GameObject? o, bool on)
    {
        if (o != null && o.activeSelf != on) o.SetActive(on);
    }

    Animator? Anim()
    {
        if (!animLooked) { anim = GetComponentInChildren<Animator>(true); animLooked = true; }
        return anim;
    }

    void Play(string state)
    {
        if (Anim() is not { } a) return;
        a.StopPlayback();
        a.Play(state, 0, 0);
    }

    public void OnClick()
    {
        if (TutorialManager.instance is { } tm && tm.hasTrigger(DisableMine)) return;
        var o = GetComponent<TileObject>();
        if (o != null && Maps.getMap() is { } map && !map.areaUnlocked(o.i, o.j))
        {
            MsgManager.showError(TextLang.get(Container.AreaLocked));
            return;
        }
        if (sound != null) { sound.Stop(); sound.Play(); }
        if (capacity == 0) return;
        if (ItemsAttrs.get(Pickaxe) is { } pick && pick.isAvailable()) capacity = 0;
        else
        {
            capacity--;
            if (capacity > 0)
            {
                Play(MineState);
                return;
            }
        }
        table.process(false, false, true, transform);
        resetTime = Now.AddSeconds(resetDelay);
        TutorialManager.instance?.set(CollectResource);
        Play(ImpactState);
    }

    // Saved state ---------------------------------------------------------------------------------

    public override void load(string preName, DataHash d)
    {
        var prefs = SecurePrefs.instance;
        capacity = Math.Clamp(prefs?.getInt(preName + ".c=", 0, false) ?? 0, 0, maxCapacity);
        resetTime = Now.AddSeconds(resetDelay);
        if (prefs != null && Inv.TryLong(prefs.getString(preName + ".t=", "", false) ?? "", out long bin))
        {
            try { resetTime = DateTime.FromBinary(bin); } catch (ArgumentException) { }
        }
    }

    public override DataHash? save(string preName)
    {
        if (SecurePrefs.instance is { } prefs)
        {
            prefs.set(preName + ".c=", capacity, false);
            prefs.set(preName + ".t=", Inv.Str(resetTime.ToBinary()), false);
        }
        return new DataHash();
    }

    /// <summary>The materials the mine's loot names, as the map's information screen lists them.</summary>
    public IEnumerable<string> shownDrops() => loot.Where(d => !d.hideInHintScreen && !Drops.isRewardKey(d.itemName)).Select(d => d.itemName.Trim());
}
