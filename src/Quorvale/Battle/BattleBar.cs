namespace Quorvale.Battle;

/// <summary>
/// A fighter's hit points or mana: a whole amount held inside its range on every write. The bar
/// widget of the battle screen draws it (the label, the fill easing toward the amount).
/// </summary>
public sealed class BattleBar
{
    public int minValue, maxValue;
    int _value;

    /// <summary>The current amount, clamped into [min, max] on assignment.</summary>
    public int value
    {
        get => _value;
        set => _value = value < minValue ? minValue : value > maxValue ? maxValue : value;
    }

    /// <summary>
    /// Sets the range. The amount is not set here (the fighter sets it right after); it is only
    /// brought back inside the new range.
    /// </summary>
    public void build(int min, int max)
    {
        minValue = min;
        maxValue = Math.Max(min, max);
        value = _value;
    }

    /// <summary>How full the bar is, 0 to 1. An empty range reads 0, never NaN, so the monster AI's weights stay numbers.</summary>
    public float factor() => maxValue > minValue ? (float)(_value - minValue) / (maxValue - minValue) : 0f;
}
