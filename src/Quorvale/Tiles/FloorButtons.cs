using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Engine.UI;

namespace Quorvale.Tiles;

/// <summary>
/// The editor's floor picker: a row per storey (the highest first) of a button per room. A storey of
/// one room reads "1st deck" (from the keys "floor_" + number and "floor"); a storey of several reads
/// "2A", "2B", ... Below-deck storeys are numbered 0.
/// </summary>
public sealed class FloorButtons : Behaviour
{
    public const string FloorKey = "floor", FloorNumberKey = "floor_";

    /// <summary>Template of one room button (a <see cref="FloorButton"/> and a <see cref="SelectButton"/>).</summary>
    public GameObject? buttonBase;
    /// <summary>Template of one storey row.</summary>
    public GameObject? ListBase;
    [NonSerialized] public List<GameObject> buttons = new();
    [NonSerialized] public List<GameObject> floors = new();

    protected override void Start() => set(0);

    protected override void OnDisable() => clear();

    void clear()
    {
        foreach (var f in floors) if (f != null) Destroy(f);
        floors.Clear();
        buttons.Clear();
    }

    public void build(bool hasUnderground, int[] layout)
    {
        clear();
        if (buttonBase == null || ListBase == null) return;
        int r = 0;
        for (int s = 0; s < layout.Length; s++)
        {
            var row = Instantiate(ListBase, transform, false);
            row.transform.localScale = Vector3.One;
            row.SetActive(true);
            floors.Add(row);
            int i = hasUnderground ? s - 1 : s;
            for (int j = 0; j < layout[s]; j++)
            {
                var b = Instantiate(buttonBase, row.transform, false);
                b.transform.localScale = Vector3.One;
                var fb = b.GetComponent<FloorButton>()!;
                fb.build(i, j, layout[s] == 1);
                fb.i = r + j;
                b.name = "Floor " + Inv.Str(r + j);
                b.SetActive(true);
                buttons.Add(b);
            }
            r += layout[s];
        }
        // The highest storey first, as the ship stands.
        for (int k = 0; k < floors.Count; k++) floors[k].transform.SetSiblingIndex(0);
    }

    /// <summary>Marks room button k as the floor shown.</summary>
    public void set(int k)
    {
        if ((uint)k < (uint)buttons.Count && buttons[k].GetComponent<SelectButton>() is { } sb) sb.select();
    }

    /// <summary>The label of a room button: "1st deck" for a storey of one room, "1A" for the first of several.</summary>
    public static string label(int i, int j, bool one) =>
        one ? TextLang.get(FloorNumberKey + Inv.Str(i + 1)) + " " + TextLang.get(FloorKey)
            : Inv.Str(i + 1) + (char)('A' + j);
}

/// <summary>A room button of the floor picker.</summary>
public sealed class FloorButton : Behaviour
{
    public MySpaceshipManager? mySpaceship;
    public Text? text;
    /// <summary>The floor number (room) the button shows.</summary>
    public int i;

    public void build(int storey, int j, bool one)
    {
        if (text != null) text.text = FloorButtons.label(storey, j, one);
    }

    public void select() => (mySpaceship ?? MySpaceshipManager.instance)?.setFloor(i);
}
