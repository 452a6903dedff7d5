namespace Tumbleforth.Backend.Gems;

/// <summary>
/// The one place game code changes the gem count through: each change is stored, shown,
/// uploaded and then announced on <see cref="listener"/>.
/// </summary>
public sealed partial class SGameDataManager
{
    /// <summary>Adds <paramref name="num"/> (negative to spend) and emits <see cref="GemsEventType.OnGemsAdd"/> with the amount.</summary>
    public static void AddGems(int num)
    {
        var gem = checked(GemStore.Gem + num);
        UnsentGems.Played(num);
        GemStore.Gem = gem;
        Tumbleforth.Game.Statistics.Current?.GemsChanged(num);
        listener.EmitEvent(GemsEventType.OnGemsAdd, num);
    }

    /// <summary>Replaces the count and emits <see cref="GemsEventType.OnGemsSet"/> with the new count.</summary>
    public static void SetGems(int num)
    {
        GemStore.Gem = num;
        listener.EmitEvent(GemsEventType.OnGemsSet, num);
    }
}
