using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tiles;
using Quorvale.Engine.UI;

using Random = Quorvale.Engine.Random;

namespace Quorvale.World;

/// <summary>
/// A worker: it hunts monsters of one rarity in a rectangle of cells around it, one catch taking the
/// monster's base value ÷ <see cref="huntSpeed"/> minutes on the device's clock (so it hunts on while
/// the game is closed), then hands over <see cref="capacity"/> specimens or their worth in coins.
/// Moving it starts a new hunt. A catch the wallet or the ship cannot take waits, and the worker says
/// why. Saved under its layer's record prefix as p + ".t" (the hunt's start) and p + ".m" (the monster).
/// </summary>
[RunState]
public sealed class WorkerObject : TileObjectSaveLoad
{
    public const string IdleBool = "Idle";
    public const string NoRoom = "worker_no_room";

    /// <summary>The monsters that may appear on a cell now (the encounters answer it).</summary>
    public static Func<int, int, IReadOnlyList<string>> monstersAt = null!;

    static WorkerObject() => ResetRunState();
    public static void ResetRunState() => monstersAt = wildAt;

    public TileObject? o;
    public int i, j, lines = 1, cols = 1;
    public float huntSpeed = 1;
    public int capacity = 3;
    public MonsterRarity rarity = MonsterRarity.Alpha;
    public bool convertToMoney;
    public float priceFactor = 2;

    [NonSerialized] public List<string> monsters = new();
    [NonSerialized] public Animator? a;
    public DateTime t;
    public int i0 = -1, j0 = -1;
    public string monster = "";

    static DateTime Now => Globals.now();

    /// <summary>Makes a template a worker when the map objects' table has a worker of its name.</summary>
    public static void attach(string name, GameObject template)
    {
        if (!GameContent.MapObjects.TryGet("", out var info) || info.worker(name) is not { } w) return;
        var o = template.AddComponent<WorkerObject>();
        (o.i, o.j, o.lines, o.cols, o.huntSpeed, o.capacity) = (w.I, w.J, w.Lines, w.Cols, w.HuntSpeed, w.Capacity);
        (o.rarity, o.convertToMoney, o.priceFactor) = (w.Rarity, w.ConvertToMoney, w.PriceFactor);
    }

    protected override void Start()
    {
        o ??= GetComponent<TileObject>();
        if (o == null) return;
        a = o.rotations.Length > 0 && o.rotations[0].o is { } rot ? rot.GetComponentInChildren<Animator>(true) : null;
        (i0, j0) = (o.i, o.j);
        if (t.ToBinary() == 0) reset();
    }

    protected override void Update()
    {
        if (o == null) return;
        float fill = getBarFill();
        if (o.i != i0 || o.j != j0) reset();
        else a?.SetBool(IdleBool, fill >= 1);
        (i0, j0) = (o.i, o.j);
    }

    /// <summary>A new hunt from now: the monsters of the rectangle are listed again and one is drawn.</summary>
    public void reset()
    {
        clear();
        if (o != null)
            for (int r = o.i - i; r < o.i - i + lines; r++)
                for (int c = o.j - j; c < o.j - j + cols; c++)
                    addMonsters(monstersAt(r, c));
        monster = monsters.Count > 0 ? monsters[Random.Range(0, monsters.Count)] : "";
        t = Now;
    }

    public void clear() => monsters.Clear();

    public void addMonster(string name)
    {
        if (MonsterAttrs.get(name) is not { } m || m.rarity != rarity) return;
        Debug.Log(name);
        monsters.Add(name);
    }

    public void addMonsters(IReadOnlyList<string> names)
    {
        foreach (var n in names) addMonster(n);
    }

    /// <summary>The share of one catch made per second; 0 without a monster.</summary>
    public float getSpeed()
    {
        if (MonsterAttrs.get(monster) is not { } m || m.startValue <= 0) return 0;
        return 1f / (m.startValue / huntSpeed * 60f);
    }

    public float getBarFill() => Math.Clamp(getSpeed() * (float)(Now - t).TotalSeconds, 0f, 1f);
    public bool complete() => getBarFill() >= 1;
    public bool hasMonsters() => monster.Length > 0;

    /// <summary>Hands over the catch; one that does not fit stays, and the player is told why.</summary>
    public void unload()
    {
        if (!complete() || MonsterAttrs.get(monster) is not { } m) return;
        if (convertToMoney)
        {
            int coins = (int)MathF.Floor(priceFactor * (m.getValue() * capacity));
            if (Money.instance is not { } wallet || !wallet.canAdd(coins))
            {
                MsgManager.showError(TextLang.get(MoneyView.WalletFull));
                return;
            }
            wallet.add(coins, transform, false);
        }
        else
        {
            if (m.quantity + capacity > MonsterValues.capacity())
            {
                MsgManager.showError(string.Format(TextLang.get(NoRoom), m.getShowName()));
                return;
            }
            m.add(capacity, 0);
        }
        reset();
    }

    // Saved state ---------------------------------------------------------------------------------

    public override void load(string preName, DataHash d)
    {
        base.load(preName, d);
        var prefs = SecurePrefs.instance;
        t = Now;
        if (prefs != null && Inv.TryLong(prefs.getString(preName + ".t", "", false) ?? "", out long bin))
        {
            try { t = DateTime.FromBinary(bin); } catch (ArgumentException) { }
        }
        monster = prefs?.getString(preName + ".m", "", false) ?? "";
    }

    public override DataHash? save(string preName)
    {
        base.save(preName);
        if (SecurePrefs.instance is { } prefs)
        {
            prefs.set(preName + ".t", Inv.Str(t.ToBinary()), false);
            prefs.set(preName + ".m", monster, false);
        }
        return new DataHash();
    }

    /// <summary>
    /// The wild monsters of a cell of the open map, by area, ground and hour. With no map open (a worker
    /// on the ship) the ship lies by the home map: every cell offers that map's monsters of its open areas.
    /// </summary>
    public static IReadOnlyList<string> wildAt(int r, int c)
    {
        var map = Maps.getMap();
        var entry = map?.entry ?? Maps.clockMap();
        if (entry == null || !GameContent.WorldMaps.TryGet(entry.name, out var row)) return [];
        int area = 0;
        var ground = MonsterTile.None;
        if (map != null)
        {
            var tm = map.objects?.tileMap;
            if (tm == null || r < 0 || c < 0 || r >= tm.lines || c >= tm.cols) return [];
            area = map.getArea(r, c);
            ground = map.getGround(r, c);
            if (entry.areaUnlocked < area) return [];
        }
        bool night = TimeSystem.isNight(entry.name);
        var list = new List<string>();
        foreach (var m in WorldRules.Wild(row.Section))
        {
            if (night ? !m.Night : !m.Day) continue;
            if (map != null ? !WorldRules.SpawnsIn(m, area) || m.Tile != ground : !Enumerable.Range(0, entry.areaUnlocked + 1).Any(a => WorldRules.SpawnsIn(m, a))) continue;
            list.Add(m.Name);
        }
        return list;
    }
}

/// <summary>The overlay over a selected worker: the hunt's bar, "full" and "no monsters here", and the unload button.</summary>
public sealed class WorkerUI : TileObjectUI
{
    public Transform? bar;
    public GameObject? fullText, noMonstersText, unloadButton;
    [NonSerialized] public WorkerObject? h;

    public override void refresh()
    {
        if (h == null && o != null) h = o.GetComponent<WorkerObject>();
        if (h != null) set(h.getBarFill(), h.hasMonsters());
    }

    public void set(float value, bool has)
    {
        if (Time.timeScale == 0) return;
        if (bar != null)
        {
            var s = bar.localScale;
            if (s.X != value) bar.localScale = new Vector3(value, s.Y, s.Z);
        }
        Show(fullText, value >= 1);
        Show(noMonstersText, !has);
        Show(unloadButton, value >= 1);
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    public void unload() => h?.unload();

    protected override void OnDisable()
    {
        if (bar != null)
        {
            var s = bar.localScale;
            bar.localScale = new Vector3(0, s.Y, s.Z);
        }
        fullText?.SetActive(false);
    }
}
