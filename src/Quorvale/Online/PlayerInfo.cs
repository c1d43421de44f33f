namespace Quorvale.Online;

/// <summary>An account record of the cloud database (Users/&lt;uid&gt;) as the game holds it.</summary>
public sealed class PlayerInfo
{
    public string uid = "";
    public string name = "";
    public string lowName = "";
    public string data_src = "";
    public string device = "";
    /// <summary>The player's spaceship value when last signed in.</summary>
    public long relevance;
    /// <summary>The first-seen day: whole days from 0001-01-01.</summary>
    public long date;

    /// <summary>Nothing writes a player's stars to the cloud, so every player ranks the same by them.</summary>
    public int getStars() => 0;
}

/// <summary>The server's switches the game listens to.</summary>
public struct SocialConfig
{
    public int pvpFilter;
}

/// <summary>One recorded battle as the records list shows it; the cloud's records carry no names.</summary>
public sealed class RecordInfo
{
    public string player_A = "";
    public string player_B = "";
    public DateTime date;
    public float duration;
    public byte[] data = [];
}
