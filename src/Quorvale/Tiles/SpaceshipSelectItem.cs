using Quorvale.Core.Lists;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Online;

namespace Quorvale.Tiles;

/// <summary>
/// A row of the editor's ship list, for a ship the player owns: its picture (outlined while it is the
/// current ship), name, storeys, how many of each monster it holds and its cap on each material.
/// Tapping it makes the ship current.
/// </summary>
public sealed class SpaceshipSelectItem : BaseItem
{
    public Text? nameText, floorsText, monstersText, materialsText;
    public Color selectColor = new(1f, 0.85f, 0.35f);
    public Image? image;
    public GameObject? selectedView;
    [NonSerialized] public Material? m;
    [NonSerialized] public string lastID = "";

    SpaceshipValues? ship => ItemsAttrs.get(name) as SpaceshipValues;

    protected override void OnEnable()
    {
        if (ship is { } s)
        {
            if (nameText != null) nameText.text = s.getShowName();
            if (image != null) image.sprite = s.getSprite();
            if (materialsText != null) materialsText.text = Inv.Str(s.materials);
            if (floorsText != null) floorsText.text = Inv.Str(s.floors);
            if (monstersText != null) monstersText.text = Inv.Str(s.capacity);
        }
        lastID = "";
        Update();
    }

    protected override void Update()
    {
        var current = Spaceships.instance?.actualSpaceship ?? "";
        if (current == lastID) return;
        bool selected = current == name;
        selectedView?.SetActive(selected);
        if (image != null)
        {
            if (m == null)
            {
                m = Material.Named("UI/Default Outline");
                m.SetColor("_BorderColor", selectColor);
                image.material = m;
            }
            m.SetFloat("_BorderSize", selected ? 1.5f : 0);
            // Switched off and on so the picture draws again with the new outline.
            image.enabled = false;
            image.enabled = true;
        }
        lastID = current;
    }

    /// <summary>Makes the ship current, unless it already is, or the base is another player's.</summary>
    public void select()
    {
        if (selectedView is { activeSelf: true } || MultiplayerSocial.isView()) return;
        Spaceships.set(name);
    }

    /// <summary>The list shows the ships the player owns.</summary>
    public override bool visible() => ItemsAttrs.get(name) is { globalCount: > 0 };
}
