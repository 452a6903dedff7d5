using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

public sealed partial class UpdateData
{
    /// <summary>One upgrade track: the delivery truck or one floor.</summary>
    public new sealed class Update
    {
        /// <summary>Levels bought so far, 0-based; the player sees level currentUpdate + 1.</summary>
        public int currentUpdate;

        /// <summary>Last level index.</summary>
        public int maxUpdate = ProgressionTables.MaxLevelIndex;

        /// <summary>Entry i is the price of the next level while currentUpdate = i.</summary>
        public double[] allCostUpdates = [];

        /// <summary>Value tables: 0 the interval in seconds, 1 (floors) the price of one box.</summary>
        public readonly List<double[]> data = new();

        /// <summary>The track's upgrade button; child 0 is its glow, child 1 its "LEVEL " label.</summary>
        public Button? glow;

        /// <summary>Captions of the value rows in the upgrade panel, one per data table.</summary>
        public string[] updateDescription = [];

        public string key = "";

        /// <summary>Entry currentUpdate + updateLvl of a value table (updateLvl looks ahead).</summary>
        public double GetData(int indexData, int updateLvl)
        {
            var table = data[indexData];
            var i = currentUpdate + updateLvl;
            return table[Math.Clamp(i, 0, table.Length - 1)];
        }

        public bool IsMax => currentUpdate >= maxUpdate;
    }
}
