namespace Quorvale.Data;

/// <summary>
/// The award factors: the award unit is the game's currency-neutral measure of worth; a price v is
/// worth v / factor units and an award a pays a × factor of that currency (or of XP).
/// </summary>
[RunState]
public sealed class Values : Behaviour
{
    public static Values? instance;
    public static void ResetRunState() => instance = null;

    static readonly ValuesInfo defaults = new();

    public ValuesInfo info = new();
    public float awardToCoin => info.AwardToCoin;
    public float awardToCredit => info.AwardToCredit;
    public float awardToPvPCoin => info.AwardToPvPCoin;
    public float awardToEventPt => info.AwardToEventPt;
    public float awardToXP => info.AwardToXP;

    protected override void Awake() => instance = this;

    /// <summary>The factors in use: the scene's, else the defaults.</summary>
    public static ValuesInfo factors => instance?.info ?? defaults;

    /// <summary>The factor of a currency; 0 for free (a free price is worth nothing).</summary>
    public static float awardTo(MoneyType t)
    {
        var f = factors;
        return t switch
        {
            MoneyType.Coins => f.AwardToCoin,
            MoneyType.Credit => f.AwardToCredit,
            MoneyType.PVPCoins => f.AwardToPvPCoin,
            _ => 0f,
        };
    }
}
