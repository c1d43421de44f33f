using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core;

/// <summary>A list row that rebuilds its required materials when its page comes up (spaceship and weapon rows).</summary>
public interface IRequiresRow
{
    void BuildRequires();
}

/// <summary>A page of a menu: on, its canvas draws and takes taps; off, the page is hidden.</summary>
public sealed class Disable : Behaviour
{
    public Canvas? cvs;
    public GraphicRaycaster? grc;

    public void Process(bool state)
    {
        if (cvs != null)
        {
            cvs.enabled = state;
            cvs.sortingOrder = state ? 1 : -1;
        }
        if (grc != null) grc.enabled = state;
        if (!state) gameObject.SetActive(false);
    }

    public void disable() => gameObject.SetActive(false);
    public void destroy() => Destroy(gameObject);
}

/// <summary>A tab button: selected, it shows its selected look and cannot be tapped again.</summary>
public sealed class SwapButton : Behaviour
{
    public GameObject? selectImage, deselectImage;

    public void select() => Set(true);
    public void deselect() => Set(false);

    void Set(bool on)
    {
        selectImage?.SetActive(on);
        deselectImage?.SetActive(!on);
        if (GetComponent<Button>() is { } b) b.interactable = !on;
    }
}

/// <summary>
/// Tabs: one page of <see cref="menus"/> in front. A page asked for while the menu is hidden is
/// shown, with its scroll position, the next time the menu opens; after that the menu opens on
/// the first page at the top again.
/// </summary>
public sealed class SwapMenu : Behaviour
{
    public const string RowAnimState = "ItemShowAnim";
    public const int MaxRowAnims = 12;

    public GameObject[] menus = Array.Empty<GameObject>();
    public SwapButton[] buttons = Array.Empty<SwapButton>();
    public int startMenu;
    public float startPos = 1f;
    [NonSerialized] public GameObject? prev, actual;

    protected override void OnEnable() => ForceStart();

    public void ForceStart()
    {
        if (startMenu < 0 || startMenu >= menus.Length) startMenu = 0;
        if (menus.Length == 0) return;
        var page = menus[startMenu];
        page.SetActive(true);
        // A page switched off earlier (every page is, on the way to the main menu) would show
        // nothing: the page the menu opens on always draws.
        if (page.GetComponent<Canvas>() is { enabled: false } c)
        {
            c.enabled = true;
            c.sortingOrder = 1;
            if (page.GetComponent<GraphicRaycaster>() is { } r) r.enabled = true;
        }
        prev = null;
        actual = page;
        Scroll(page, startPos);
        Select(startMenu);
        startMenu = 0;
        startPos = 1f;
    }

    public void set(int i) => set(i, 1f);

    public void set(int i, float pos)
    {
        if (i < 0 || i >= menus.Length) { Debug.LogWarning($"{name}: no page {Inv.Str(i)}"); return; }
        if (!gameObject.activeInHierarchy)
        {
            startMenu = i;
            startPos = pos;
            return;
        }
        if (menus[i] == actual) return;
        prev = actual;
        if (prev != null && prev.GetComponent<Canvas>() is { } pc)
        {
            pc.enabled = false;
            pc.sortingOrder = -1;
            if (prev.GetComponent<GraphicRaycaster>() is { } pr) pr.enabled = false;
        }
        actual = menus[i];
        actual.SetActive(true);
        if (actual.GetComponent<Canvas>() is { } ac)
        {
            ac.enabled = true;
            ac.sortingOrder = 1;
            if (actual.GetComponent<GraphicRaycaster>() is { } ar) ar.enabled = true;
            foreach (var row in GetComponentsInChildren<Behaviour>(false).OfType<IRequiresRow>()) row.BuildRequires();
        }
        Scroll(actual, pos);
        Select(i);
        foreach (var anim in actual.GetComponentsInChildren<Animator>(true))
        {
            anim.enabled = true;
            if (anim.gameObject.name == "Monster(Clone)") anim.Play(RowAnimState, 0, 0);
        }
        var content = actual.transform.childCount > 0 && actual.transform.GetChild(0).childCount > 0
            ? actual.transform.GetChild(0).GetChild(0) : null;
        if (content == null) return;
        int n = 0;
        foreach (Transform row in content)
        {
            if (n >= MaxRowAnims) break;
            var anim = row.gameObject.GetComponent<Animator>();
            n++;
            if (anim != null && anim.HasState(0, RowAnimState)) anim.Play(RowAnimState, 0, 0);
        }
    }

    static void Scroll(GameObject page, float pos)
    {
        if (page.GetComponentInChildren<ScrollRect>(true) is { } sr) sr.verticalNormalizedPosition = pos;
    }

    void Select(int i)
    {
        foreach (var b in buttons) b.deselect();
        if (buttons.Length > i) buttons[i].select();
    }
}
