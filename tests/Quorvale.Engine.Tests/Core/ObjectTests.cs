/*
 * Exercises the engine's object model through real objects: cloning with Instantiate, message
 * sending, searches that heed the active state, and placement by Transform and RectTransform. Each
 * test opens a Harness first, builds its GameObjects inside it and disposes it at the end. The
 * small Behaviour classes are probes whose counters and fields show who was called and what was
 * copied. The clone tests mostly look at both template and copy, because a reference left pointing
 * at the wrong tree shows up as a change on the wrong side.
 */
using Xunit;

namespace Quorvale.Engine.Tests.Core;

public class ObjectTests
{
    /// <summary>
    /// Carries a field for each kind of state the clone tests follow: references into and out of
    /// the tree, a list, a nested row, a delegate, an event, a number and a private field.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public GameObject? inside;
        public Holder? sibling;
        public Transform? outside;
        public List<Transform> list = new();
        public Row row = new();
        public Action? onClick;
        public Engine.UI.UIEvent onChange = new();
        public int clicks;
        /// <summary>
        /// Private state is not copied: a clone gets this initialiser's 5 even when the template
        /// was set to 9.
        /// </summary>
        int hidden = 5;
        public int Hidden => hidden;
        public void SetHidden(int v) => hidden = v;
        public void Clicked() => clicks++;
    }

    /// <summary>
    /// Being [Serializable] lets the copier build a new Row for the clone, so target inside it can
    /// be retargeted without touching the template's row.
    /// </summary>
    [Serializable]
    public sealed class Row { public int count; public GameObject? target; }

    /// <summary>A class the copier does not know (not [Serializable]).</summary>
    public sealed class Plain { public int n; }

    public sealed class PlainHolder : Behaviour
    {
        /// <summary>
        /// The initialisers matter: they run when the clone's component is constructed, and their 7
        /// and 8 are what must remain when the copier leaves these fields alone.
        /// </summary>
        public Plain[] built = { new() { n = 7 } };
        public List<Plain> builtList = new() { new() { n = 8 } };
        public Plain[]? unset;
    }

    [Fact]
    public void Collections_of_a_type_the_copier_does_not_know_stay_as_built_instead_of_filling_with_nulls()
    {
        using var h = new Harness(("s", () => { }));
        var root = new GameObject("root");
        var a = root.AddComponent<PlainHolder>();
        // The template gets values unlike the initialisers, so 7 and 8 in the copy can come only
        // from its own construction. The field unset has no initialiser, so there the same rule
        // gives null.
        a.built = new[] { new Plain { n = 1 }, new Plain { n = 2 } };
        a.builtList = new() { new Plain { n = 3 } };
        a.unset = new[] { new Plain { n = 4 } };

        var c = Engine.Object.Instantiate(root).GetComponent<PlainHolder>()!;
        Assert.Equal(new[] { 7 }, c.built.Select(p => p.n));
        Assert.Equal(new[] { 8 }, c.builtList.Select(p => p.n));
        Assert.Null(c.unset);
    }

    /// <summary>
    /// OnClick is private here and public in ClickB, so the message test shows that access does not
    /// matter. NoClick has no such method, and its counter must stay at 0.
    /// </summary>
    public sealed class ClickA : Behaviour { public int n; void OnClick() => n++; }
    public sealed class ClickB : Behaviour { public int n; public void OnClick() => n++; }
    public sealed class NoClick : Behaviour { public int n; public void OnTap() => n++; }

    [Fact]
    public void Instantiate_points_references_inside_the_copy_at_the_copies_and_keeps_outside_ones()
    {
        using var h = new Harness(("s", () => { }));
        var outside = new GameObject("outside").transform;
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        // The child and its Holder lie inside the cloned tree and must be swapped for their
        // copies; outside does not and must stay the same object. The list and the row repeat this
        // one level deeper.
        a.inside = child; a.sibling = b; a.outside = outside;
        a.list.Add(child.transform); a.list.Add(outside);
        a.row.count = 3; a.row.target = child;
        // A method group stores its target object, here a. If the clone kept that target, clicking
        // the copy would count on the template.
        a.onClick = a.Clicked;
        a.onChange.AddListener(a.Clicked);
        a.SetHidden(9);

        var copy = Engine.Object.Instantiate(root);
        var ca = copy.GetComponent<Holder>()!;
        var cchild = copy.transform.Find("child")!.gameObject;
        Assert.Equal("root(Clone)", copy.name);
        Assert.Same(cchild, ca.inside);
        Assert.Same(cchild.GetComponent<Holder>(), ca.sibling);
        Assert.Same(outside, ca.outside);
        Assert.Equal(new[] { cchild.transform, outside }, ca.list);
        Assert.NotSame(a.list, ca.list);
        Assert.Equal(3, ca.row.count);
        Assert.NotSame(a.row, ca.row);
        Assert.Same(cchild, ca.row.target);
        // One call through the delegate and one through the event give the copy 2 clicks and the
        // template 0, so both targets were moved.
        ca.onClick!();
        ca.onChange.Invoke();
        Assert.NotSame(a.onChange, ca.onChange);
        Assert.Equal(2, ca.clicks);
        Assert.Equal(0, a.clicks);
        Assert.Equal(5, ca.Hidden); // private state starts fresh
    }

    /// <summary>A row template whose button listeners were made by lambdas, as list builders make them.</summary>
    static (GameObject row, Holder rowState, Holder button) RowTemplate()
    {
        var row = new GameObject("row");
        var rowState = row.AddComponent<Holder>();
        var buttonGo = new GameObject("button");
        buttonGo.transform.SetParent(row.transform, false);
        var button = buttonGo.AddComponent<Holder>();
        // Switched off once the tree is complete, so a clone starts inactive too; the tests still
        // reach its button, since transform.Find sees inactive children.
        row.SetActive(false);
        return (row, rowState, button);
    }

    /// <summary>
    /// Being made in a method of its own, this lambda captures only the array and nothing of the
    /// template, so template and copy count into the same array.
    /// </summary>
    static void CountInto(Engine.UI.UIEvent e, int[] taps) => e.AddListener(() => taps[0]++);

    [Fact]
    public void Lambdas_capturing_objects_of_the_template_act_for_the_copy_and_objects_outside_stay_shared()
    {
        using var h = new Harness(("s", () => { }));
        var (row, rowState, button) = RowTemplate();
        // An array is a shared object, whereas seen is a plain number living in the lambdas'
        // captured scope. Cloning that scope therefore keeps the array common but gives the copy
        // its own seen.
        var taps = new int[1];
        int seen = 0;
        var labels = new List<GameObject> { button.gameObject };
        for (int i = 0; i < 1; i++)
        {
            // A loop scope nested in the method's scope: the row is captured from the outer one.
            int step = i + 1;
            // Reaches step in the loop's scope and the rest through the outer one, so the copier
            // has to follow the link between the two and retarget rowState behind it.
            button.onChange.AddListener(() => { rowState.clicks += step; taps[0]++; seen++; });
            button.onClick = () => rowState.SetHidden(labels.Count + rowState.clicks + seen);
        }
        CountInto(button.onChange, taps);

        var copy = Engine.Object.Instantiate(row);
        var copyState = copy.GetComponent<Holder>()!;
        var copyButton = copy.transform.Find("button")!.GetComponent<Holder>()!;
        // The event must run before onClick, which reads what it changed: one label, one click and
        // one seen make the 3 expected in Hidden.
        copyButton.onChange.Invoke();
        copyButton.onClick!();

        Assert.Equal((1, 0), (copyState.clicks, rowState.clicks));
        // Both listeners share the copy's captured variables, as the template's share theirs.
        Assert.Equal(1 + 1 + 1, copyState.Hidden);
        // Still the initialiser's 5, so the copied onClick did not call SetHidden on the
        // template's row.
        Assert.Equal(5, rowState.Hidden);
        // Objects outside the tree stay the ones the builder holds; a captured number is the copy's own.
        Assert.Equal((2, 0), (taps[0], seen));
        // Now the template's own listeners run: its clicks and seen go from 0 to 1, the shared
        // array from 2 to 4, and the copy's clicks stay at 1.
        button.onChange.Invoke();
        Assert.Equal((1, 1, 4, 1), (copyState.clicks, rowState.clicks, taps[0], seen));
    }

    [Fact]
    public void A_lambda_capturing_the_tree_in_a_collection_the_copier_cannot_retarget_is_refused_by_name()
    {
        using var h = new Harness(("s", () => { }));
        var (row, rowState, button) = RowTemplate();
        // The dictionary holds an object of the tree. Instantiate must throw here, as a clone
        // whose listener still counted on the template would go wrong silently.
        var byName = new Dictionary<string, Holder> { ["state"] = rowState };
        button.onChange.AddListener(() => byName["state"].clicks++);
        var e = Assert.Throws<InvalidOperationException>(() => Engine.Object.Instantiate(row));
        // The message has to name the captured variable and the class holding the lambda, so that
        // whoever wrote the listener can find it.
        Assert.Contains("\"byName\"", e.Message);
        Assert.Contains(nameof(ObjectTests), e.Message);
    }

    [Fact]
    public void A_copy_of_a_nested_object_without_a_parent_stands_where_the_original_stands()
    {
        using var h = new Harness(("s", () => { }));
        var parent = new GameObject("parent").transform;
        // The parent's quarter turn carries the child's local (1, 0) to (0, 1), so the child
        // stands at (5, 4) facing 90 degrees. The parentless copy must take over that world pose,
        // not the local numbers.
        parent.position = new Vector3(5, 3, 0);
        parent.localEulerZ = 90;
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        var copy = Engine.Object.Instantiate(child.gameObject).transform;
        Assert.Null(copy.parent);
        Assert.Equal(5f, copy.position.X, 4);
        Assert.Equal(4f, copy.position.Y, 4);
        Assert.Equal(90f, copy.eulerZ, 3);
    }

    [Fact]
    public void An_inactive_template_copy_wakes_only_when_switched_on()
    {
        using var h = new Harness(("s", () => { }));
        var tpl = new GameObject("tpl");
        tpl.AddComponent<Recorder>();
        tpl.SetActive(false);
        // The log is shared and static, so entries from building the template are dropped before
        // the clone is made.
        Harness.Log.Clear();
        var copy = Engine.Object.Instantiate(tpl);
        // Renamed while still asleep, so the expected entries also prove that Awake had not run
        // before SetActive.
        copy.name = "renamed";
        Assert.Empty(Harness.Log);
        copy.SetActive(true);
        Assert.Equal(new[] { "renamed.Awake", "renamed.OnEnable" }, Harness.Log);
    }

    [Fact]
    public void OnClick_reaches_every_component_with_the_method_and_nothing_else_and_goes_upwards()
    {
        using var h = new Harness(("s", () => { }));
        var parent = new GameObject("parent");
        var pa = parent.AddComponent<ClickA>();
        var go = new GameObject("go");
        go.transform.SetParent(parent.transform, false);
        var a = go.AddComponent<ClickA>(); var b = go.AddComponent<ClickB>(); var n = go.AddComponent<NoClick>();
        go.SendMessage("OnClick");
        // SendMessage stays on the object itself: the parent's counter is still 0. The upward call
        // then adds one on the object and one on the parent.
        Assert.Equal((1, 1, 0, 0), (a.n, b.n, n.n, pa.n));
        go.SendMessageUpwards("OnClick");
        Assert.Equal((2, 2, 0, 1), (a.n, b.n, n.n, pa.n));
        // No receiver is not an error; the test passes as long as this returns without throwing.
        go.SendMessage("NoSuchMethod");
    }

    [Fact]
    public void Find_and_get_see_inactive_objects_only_when_asked()
    {
        using var h = new Harness(("s", () => { }));
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.AddComponent<ClickA>();
        hidden.SetActive(false);
        Assert.Null(root.GetComponentInChildren<ClickA>());
        Assert.NotNull(root.GetComponentInChildren<ClickA>(true));
        // The global searches skip inactive objects, while transform.Find below walks the children
        // by name and returns them whatever their state.
        Assert.Null(GameObject.Find("hidden"));
        Assert.Empty(Engine.Object.FindObjectsOfType<ClickA>());
        Assert.Single(Engine.Object.FindObjectsOfType<ClickA>(true));
        Assert.Same(hidden.transform, root.transform.Find("hidden"));
    }

    [Fact]
    public void World_positions_follow_the_parent_and_reparenting_can_keep_them()
    {
        using var h = new Harness(("s", () => { }));
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.localEulerZ = 90;
        p.localScale = new Vector3(2, 2, 1);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        // The parent scales the local (1, 0) to (2, 0), turns it by 90 degrees to (0, 2) and moves
        // it to (10, 2).
        c.localPosition = new Vector3(1, 0, 0);
        Assert.Equal(10f, c.position.X, 4);
        Assert.Equal(2f, c.position.Y, 4);
        // With true the world pose is kept, so without a parent the local position and angle
        // become the former world values.
        c.SetParent(null, true);
        Assert.Equal(new Vector3(10, 2, 0), c.localPosition, new Vec3Eq());
        Assert.Equal(90f, c.localEulerZ, 3);
    }

    sealed class Vec3Eq : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Compares within a small distance, since turning by 90 degrees in floats leaves tiny
        /// remainders.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and under a tolerance only a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Rect_transforms_place_by_anchors_and_follow_the_parents_size()
    {
        using var h = new Harness(("s", () => { }));
        var root = (RectTransform)new GameObject("canvas", typeof(RectTransform)).transform;
        root.sizeDelta = new Vector2(1920, 1080);
        var panel = (RectTransform)new GameObject("panel", typeof(RectTransform)).transform;
        panel.SetParent(root, false);
        // The anchors span the parent's top edge, so sizeDelta.x is added to the parent's width,
        // 1920 - 40 = 1880, while the height is just the 100. With pivot y at 1, the position
        // places the panel's top edge.
        panel.anchorMin = new Vector2(0, 1); panel.anchorMax = new Vector2(1, 1); panel.pivot = new Vector2(0.5f, 1);
        panel.sizeDelta = new Vector2(-40, 100);
        panel.anchoredPosition = new Vector2(0, -20);
        Assert.Equal(new Vector2(1880, 100), panel.size);
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        // Corner 0 is the bottom left: half of 1880 to the left of the centre.
        Assert.Equal(-940f, corners[0].X, 3);
        Assert.Equal(420f, corners[0].Y, 3);   // top edge at 540 - 20, bottom 100 below
        // Only the root changes; the panel's width must follow by itself, 1000 - 40 = 960.
        root.sizeDelta = new Vector2(1000, 500);
        Assert.Equal(960f, panel.size.X, 3);
    }
}
