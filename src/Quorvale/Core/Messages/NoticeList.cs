using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Core;

/// <summary>What a notice shows of a thing just obtained: its picture, how many the player has, and whether that is the most allowed.</summary>
public readonly record struct NoticeInfo(Sprite? sprite, int count, bool limit);

/// <summary>
/// The short stack of notices for newly obtained items and monsters, newest at the bottom. More
/// than <see cref="maxChilds"/> + 1 pushes the oldest out at once.
/// </summary>
[RunState]
public sealed class NoticeList : Behaviour
{
    public static NoticeList? instance;

    /// <summary>A monster's notice by name (the monster catalogue); none for a name it does not know.</summary>
    public static Func<string, NoticeInfo?> monsterInfo = null!;

    static NoticeList() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        monsterInfo = _ => null;
    }

    public GameObject? noticeBase;
    public int maxChilds = 3;
    public float space = 5f;
    public readonly List<NoticeItem> items = new();

    protected override void Awake() => instance = this;

    public static void noticeItem(string name)
    {
        if (instance != null && Data.ItemsAttrs.get(name) is { } v) instance.notice(v.getSprite(), v.globalCount, v.isMax());
    }

    public static void noticeMonster(string name)
    {
        if (monsterInfo(name) is { } i) instance?.notice(i.sprite, i.count, i.limit);
    }

    public void notice(Sprite? s, int q, bool limit)
    {
        if (noticeBase == null) return;
        var go = Instantiate(noticeBase, transform, false);
        go.SetActive(true);
        var item = go.GetComponent<NoticeItem>() ?? go.AddComponent<NoticeItem>();
        item.build(this, s, q, items.Count, limit);
        items.Add(item);
        if (items.Count > maxChilds + 1)
        {
            var oldest = items[0];
            items.RemoveAt(0);
            oldest.list = null;
            DestroyImmediate(oldest.gameObject);
        }
        updateItems();
    }

    public void removeItem(NoticeItem item)
    {
        if (items.Remove(item)) updateItems();
    }

    public float baseHeight => noticeBase?.transform is RectTransform rt ? rt.rect.height : 0;

    public static Vector2 slot(int i, float height, float space) => new(0, -((i + 0.5f) * (height + space)));

    public void updateItems()
    {
        for (int i = 0; i < items.Count; i++) items[i].targetPos = slot(i, baseHeight, space);
    }
}

/// <summary>One notice: glides to its place, and after <see cref="fadeDelay"/> seconds of game time plays "End" and goes.</summary>
public sealed class NoticeItem : Behaviour
{
    public const string EndState = "End";

    public Image? image;
    public Text? quantity;
    public GameObject? limitDialogView;
    /// <summary>The picture behind the count, marked when the count is at its maximum.</summary>
    public Image? quantityBack;
    public float fadeDelay = 2f;
    public float startTime;
    [NonSerialized] public NoticeList? list;
    public Vector2 targetPos;

    RectTransform rect => (RectTransform)transform;

    public void build(NoticeList owner, Sprite? s, int n, int i, bool limit)
    {
        list = owner;
        if (image != null) image.sprite = s;
        if (quantity != null) quantity.text = Inv.Str(n);
        limitDialogView?.SetActive(limit);
        if (limit && quantityBack != null && Globals.instance?.invalidSpr is { } bad) quantityBack.sprite = bad;
        rect.anchoredPosition = NoticeList.slot(i, rect.rect.height, owner.space);
        targetPos = rect.anchoredPosition;
    }

    protected override void Start() => startTime = Time.time;

    protected override void Update()
    {
        rect.anchoredPosition += (targetPos - rect.anchoredPosition) / 5f;
        var anim = GetComponent<Animator>();
        if (anim == null) { if (Time.time - startTime > fadeDelay) Destroy(gameObject); return; }
        var st = anim.GetCurrentAnimatorStateInfo(0);
        if (!st.IsName(EndState))
        {
            if (Time.time - startTime > fadeDelay) anim.Play(EndState);
        }
        else if (st.normalizedTime >= 1) Destroy(gameObject);
    }

    protected override void OnDestroy() => list?.removeItem(this);
}
