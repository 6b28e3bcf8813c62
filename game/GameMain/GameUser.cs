using Qv.Utils.DataSync;

namespace GameMain;

/// <summary>The game's record of the player: the sync's fields and the game's own.</summary>
public sealed class GameUser : BaseUser
{
    /// <summary>How often the game has started for this player.</summary>
    public long launchCount;
}
