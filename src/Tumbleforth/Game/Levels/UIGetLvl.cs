using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>The developer panel's level jumps.</summary>
public sealed class UIGetLvl : Component
{
    /// <summary>Raises the level by <paramref name="lvl"/>, with one bonus panel for the level reached.</summary>
    public void GetLvl(int lvl)
    {
        var lv = Lvl.LV;
        lv.currentExp = 0;
        lv.currentLvl = Math.Min(lv.currentLvl + lvl - 1, lv.maxLvl - 1);
        lv.LvlUp();
    }
}
