namespace Tumbleforth.Game;

/// <summary>The stored settings the game keeps.</summary>
public static class SaveKeys
{
    public const string Save = "Save";
    public const string QuitTime = "QuitTime";
    public const string OfflineEarningsOneSecond = "OfflineEarningsOneSecond";
    public const string Lvl = "Lvl";
    public const string Exp = "Exp";
    public const string Products = "Products";
    public const string Workers = "Workers";
    public const string Walls = "Walls";
    public const string Version = "Version";
    public const string TutorialStep = "TutorialStep";
    public const string RatePressed = "RatePressed";

    /// <summary>A bought floor whose product choice is not finished yet: its slot index, written with the payment.</summary>
    public const string PaidFloor = "PaidFloor";

    /// <summary>What a restore or an import put in place ("the backup of …"), told once at the next start and then removed.</summary>
    public const string RestoredNotice = "RestoredNotice";

    /// <summary>Added to a key to keep its unreadable text when a new game starts in its place ("Save.damaged").</summary>
    public const string DamagedSuffix = ".damaged";
    public const string SaveDamaged = Save + DamagedSuffix;

    public const float SaveVersion = 1.11f;
}
