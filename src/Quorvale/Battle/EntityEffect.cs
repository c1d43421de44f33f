using Quorvale.Data;

namespace Quorvale.Battle;

/// <summary>One effect still running on a fighter: the snapshot its action carried, its turn clock and its icon.</summary>
public sealed class EntityEffect
{
    /// <summary>Added, its animation not started yet.</summary>
    public const int Added = 1;
    /// <summary>Running: its animation plays and its turns count.</summary>
    public const int Running = 2;

    /// <summary>Turns taken so far.</summary>
    public int effectTurn;
    public int animating;
    /// <summary>The icon made for it; none when an icon of its kind was already showing (or the kind has none).</summary>
    public EffectIcon? icon;
    /// <summary>Seconds in the current turn; for a repeating kind, since the last strike.</summary>
    public float t;
    public EffectSnapshot snapshot;

    public EffectType kind => snapshot.e;

    static readonly string[] names = Enum.GetValues<EffectType>().Select(e => e.ToString()).ToArray();

    /// <summary>A kind's name without building a string: it names its animation and its icon.</summary>
    public static string Name(EffectType e) => (uint)e < (uint)names.Length ? names[(int)e] : e.ToString();
}
