using Quorvale.Core;

namespace Quorvale.Battle;

/// <summary>
/// The size of the monster in this battle: rolled when its fighter is set up (so a seeded battle
/// draws the same numbers with or without a window), read by the end of battle for the catch. The
/// size label of the battle screen shows <see cref="text"/>, in the record colour when
/// <see cref="isRecord"/>.
/// </summary>
public sealed class BattleMonsterSize
{
    /// <summary>Metres; 0 for a boss or a named monster, whose size is not told.</summary>
    public float size;
    public bool special;
    /// <summary>The label is drawn: always for a special monster, else only when the monster has a size range.</summary>
    public bool shown;
    /// <summary>Bigger than the best specimen caught so far.</summary>
    public bool isRecord;

    /// <summary>
    /// Rolls the size between <paramref name="min"/> and <paramref name="max"/>, small sizes likelier
    /// (two uniform draws multiplied). A special monster draws nothing and has size 0, so no size of
    /// an earlier battle is carried into its catch.
    /// </summary>
    public void start(bool special, float min, float max, float sizeRecord) => start(special, min, max, sizeRecord, Engine.Random.Main);

    public void start(bool special, float min, float max, float sizeRecord, Engine.RandomStream random)
    {
        this.special = special;
        if (special)
        {
            size = 0;
            shown = true;
            isRecord = false;
            return;
        }
        float r1 = random.value, r2 = random.value;
        size = min + (max - min) * r1 * r2;
        shown = max > 0;
        isRecord = size > sizeRecord;
    }

    /// <summary>No monster of the catalogue: nothing rolled, nothing shown.</summary>
    public void clear()
    {
        size = 0;
        special = shown = isRecord = false;
    }

    /// <summary>"Size: 3.4m" (the first decimal cut, not rounded), or "Size: ???" for a special monster.</summary>
    public string text() => TextLang.get("size") + ": " + (special ? "???" : Metres(size));

    /// <summary>Whole metres, a point and the first decimal digit cut off after it.</summary>
    public static string Metres(float size)
    {
        int tenths = (int)MathF.Floor(size * 10f);
        return Inv.Str(tenths / 10) + "." + Inv.Str(Math.Abs(tenths % 10)) + "m";
    }
}
