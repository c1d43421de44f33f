using Quorvale.Core.Widgets;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;
using Random = Quorvale.Engine.Random;

namespace Quorvale.Core.Animations;

/// <summary>
/// Bursts of flying coins between a point and a counter (to it on earning, from it on spending),
/// or flying item and monster pictures to the crafting or monster menu button.
/// </summary>
public sealed class DropsAnim : Behaviour
{
    public DropAnimParticle? dropBase;
    public float minDelay = 0.05f, maxDelay = 0.15f;
    public float radius = 30;
    public int min = 3, max = 10;
    public Transform? view;
    public Transform? target;
    public Transform? lootTarget;
    public Transform? origin;
    public bool invert;
    public int n, k;
    public float nextTime;

    // The loot run in progress: its later pieces fly like the first.
    Sprite? lootSprite;
    bool lootRun, lootIsMonster;
    /// <summary>Coins of finished bursts, switched off until the next one: a burst makes no new objects once these are there.</summary>
    readonly List<DropAnimParticle> idle = new();

    public void play(int count, Transform? from, bool inverted)
    {
        if (from == null) return;
        lootRun = false;
        Begin(Math.Clamp(count, min, max), from, inverted);
        generate();
    }

    public void playForLoot(int count, Transform? from, bool inverted, Sprite? spr, bool isMonster)
    {
        var buttonBase = GameObject.FindWithTag(isMonster ? "MonsterButtonBase" : "CraftButtonBase");
        if (buttonBase == null || from == null) return;
        lootTarget = buttonBase.transform;
        lootRun = true; lootSprite = spr; lootIsMonster = isMonster;
        Begin(count, from, inverted);
        generateLoot();
    }

    void Begin(int count, Transform from, bool inverted)
    {
        invert = inverted;
        n = count;
        k = 0;
        origin = from;
    }

    protected override void Update()
    {
        if (k >= n || Time.unscaledTime <= nextTime) return;
        if (lootRun) { if (lootTarget != null && origin != null) generateLoot(); else k = n; }
        else if (origin != null) generate();
        else k = n;
    }

    /// <summary>A piece to fly: a coin back from the pool when <paramref name="pooled"/> (loot pieces are dressed up and stay unpooled).</summary>
    DropAnimParticle? Make(bool pooled)
    {
        if (dropBase == null || view == null) return null;
        while (pooled && idle.Count > 0)
        {
            var again = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            if (again == null) continue;
            if (again.transform.parent != view) again.transform.SetParent(view, false);
            again.Relaunch(dropBase);
            return again;
        }
        var p = Instantiate(dropBase, view, false);
        if (pooled) p.pool = this;
        return p;
    }

    /// <summary>A coin that arrived or ran out of time waits, switched off, for the next burst.</summary>
    internal void Return(DropAnimParticle p)
    {
        p.gameObject.SetActive(false);
        idle.Add(p);
    }

    void generate()
    {
        var p = Make(true);
        if (p == null || target == null || origin == null) { k = n; return; }
        p.gameObject.SetActive(true);
        var from = invert ? target.position : origin.position;
        p.transform.position = from + new Vector3(Random.Cosmetic.Range(-radius, radius), Random.Cosmetic.Range(-radius, radius), 0);
        p.target = invert ? origin : target;
        Made();
    }

    void generateLoot()
    {
        var p = Make(false);
        if (p == null) { k = n; return; }
        p.isMonster = lootIsMonster;
        if (p.GetComponent<Canvas>() is { } canvas) canvas.enabled = true;
        p.alphaSpeed = 0;
        p.image ??= p.GetComponentInChildren<Image>(true);
        if (p.image != null)
        {
            p.image.sprite = lootSprite;
            if (p.image.GetComponent<ImageDynamicLoad>() == null) p.image.gameObject.AddComponent<ImageDynamicLoad>();
            float size = lootIsMonster ? 128 : 64;
            p.image.rectTransform.sizeDelta = new Vector2(size, size);
        }
        p.craftButtonReact = true;
        p.gameObject.SetActive(true);
        Vector3 start = invert ? lootTarget!.position
            : Camera.main is { } cam ? cam.WorldToScreenPoint(origin!.position) : origin!.position;
        if (!lootIsMonster && view!.childCount >= 2)
            start += new Vector3(Random.Cosmetic.Range(-2 * radius, 2 * radius), Random.Cosmetic.Range(-2 * radius, 2 * radius), 0);
        p.transform.position = start;
        p.target = invert ? origin : lootTarget;
        Made();
    }

    void Made()
    {
        k++;
        nextTime = Time.unscaledTime + Random.Cosmetic.Range(minDelay, maxDelay);
    }
}

/// <summary>One flying piece: it accelerates toward its target, shrinks, and on arrival can make a menu button pulse.</summary>
public sealed class DropAnimParticle : Behaviour
{
    public const float Lifetime = 4;
    public float minAcc = 20, maxAcc = 40;
    /// <summary>Shrinking rate per second; 0 never shrinks (arrival is then by distance).</summary>
    public float alphaSpeed = 1;
    public bool craftButtonReact;
    public bool isMonster;
    public float time;
    public Transform? target;
    public Vector3 speed;
    public float acc;
    public Image? image;
    public float t0;
    /// <summary>An intro played before the flight.</summary>
    public Animator? anim;
    /// <summary>The burst that takes this piece back when it is done (none: it is destroyed).</summary>
    [NonSerialized] internal DropsAnim? pool;

    /// <summary>Ready to fly again as a fresh copy of <paramref name="template"/> would (its start runs only once).</summary>
    internal void Relaunch(DropAnimParticle template)
    {
        time = 0;
        speed = template.speed;
        target = null;
        acc = Random.Cosmetic.Range(minAcc, maxAcc);
        t0 = Time.unscaledTime;
        var pic = image != null ? image.transform : transform;
        var shape = template.image != null ? template.image.transform : template.transform;
        pic.localScale = shape.localScale;
        if (anim != null) anim.enabled = template.anim != null && template.anim.enabled;
    }

    void Done()
    {
        if (pool != null) pool.Return(this);
        else Destroy(gameObject);
    }

    protected override void Start()
    {
        acc = Random.Cosmetic.Range(minAcc, maxAcc);
        t0 = Time.unscaledTime;
        image ??= GetComponentInChildren<Image>(true);
    }

    protected override void Update()
    {
        if (target == null || !target.gameObject.activeInHierarchy) { Done(); return; }
        time += Time.deltaTime;
        if (time > Lifetime) { Done(); return; }
        if (anim != null && anim.enabled)
        {
            if (anim.GetCurrentAnimatorStateInfo(0).normalizedTime > 1) { anim.enabled = false; t0 = Time.unscaledTime; }
            return;
        }
        float dt = Time.unscaledDeltaTime;
        var to = target.position - transform.position;
        // Acceleration is added once per frame, as the feel was tuned at 60 frames a second.
        if (to.LengthSquared() > 0) speed += Vector3.Normalize(to) * acc;
        transform.position += speed * dt;
        float u = Mathf.Clamp01((Time.unscaledTime - t0) * alphaSpeed);
        float s = 1 - (3 * u * u - 2 * u * u * u);
        var pic = image != null ? image.transform : transform;
        pic.localScale = new Vector3(s, s, 1);
        if (s <= 0 || Vector3.Distance(target.position, transform.position) <= speed.Length() * dt)
        {
            if (craftButtonReact)
                GameObject.FindWithTag(isMonster ? "MonsterButton" : "CraftButton")?.GetComponent<Animator>()?.Play("Play");
            Done();
        }
    }
}
