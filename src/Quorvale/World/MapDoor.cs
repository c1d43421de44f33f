namespace Quorvale.World;

/// <summary>
/// A door between areas of a map: an animated barrier that plays "Open", or a pair of pictures
/// swapped from locked to unlocked. It shows closed while the map's progress is below its area.
/// </summary>
public sealed class MapDoor : Behaviour
{
    public const string OpenState = "Open";

    /// <summary>The area it opens.</summary>
    public int area;
    /// <summary>The point the camera looks at for this door.</summary>
    public Transform? center;
    /// <summary>An animated barrier; without one the door swaps <see cref="locked"/> for <see cref="unlocked"/>.</summary>
    public GameObject? door;
    public GameObject? locked, unlocked;
    /// <summary>The barrier stays once its area is open (a bridge, a gate left standing).</summary>
    public bool activeIfUnlocked;
    public bool alreadyPrepare;
    [NonSerialized] public Animator? anim;
    [NonSerialized] Map? map;

    protected override void Start()
    {
        map = GetComponentInParent<Map>(true) ?? Maps.getMap();
        if (map == null) return;
        map.addDoor(this);
        // On the storm world after its quest's choice the swap sets up the doors it moves.
        if ((map.entry?.mapInvertedArea ?? 0) == 0) prepare();
    }

    int Progress => map != null ? map.doorsArea() : Maps.get()?.areaUnlocked ?? 0;

    public bool isAnimated() => door != null;

    /// <summary>Shows the door as the map's progress leaves it.</summary>
    public void prepare()
    {
        int a = Progress;
        if (door != null)
        {
            anim = door.GetComponent<Animator>();
            Debug.Log(string.Join(", ", map?.name ?? "", Inv.Str(a), Inv.Str(area)));
            door.SetActive(a < area);
            if (activeIfUnlocked && a >= area)
            {
                if (anim != null) anim.enabled = false;
                foreach (var sr in door.GetComponentsInChildren<SpriteRenderer>(true)) sr.color = Color.white;
                door.SetActive(true);
                if (door.GetComponentInChildren<BoxCollider2D>(true) is { } box) box.enabled = true;
            }
        }
        else
        {
            locked?.SetActive(a < area);
            unlocked?.SetActive(a >= area);
        }
        alreadyPrepare = true;
    }

    public bool alreadyPrepared() => alreadyPrepare;

    /// <summary>Opens the door: the barrier plays its opening, or the pictures swap.</summary>
    public void open()
    {
        if (door != null)
        {
            door.SetActive(true);
            anim ??= door.GetComponent<Animator>();
            anim?.Play(OpenState, 0, 0);
            return;
        }
        int a = Maps.get()?.areaUnlocked ?? Progress;
        locked?.SetActive(a < area);
        unlocked?.SetActive(a >= area);
    }

    /// <summary>Whether the barrier's opening is still playing (its resting loop is not an opening).</summary>
    public bool isAnim()
    {
        if (door == null || anim == null || !anim.isActiveAndEnabled) return false;
        var state = anim.GetCurrentAnimatorStateInfo(0);
        return state.IsName(OpenState) && state.normalizedTime < 1;
    }

    public Vector2 centerPoint()
    {
        var p = (center != null ? center : transform).position;
        return new Vector2(p.X, p.Y);
    }
}
