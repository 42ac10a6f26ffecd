using Kingsmarch.Engine;

namespace Kingsmarch.Game;

public sealed partial class BattleZone
{
    /// <summary>Units a zone creates when its level loads: <see cref="count"/> copies of the template named <see cref="unitName"/>.</summary>
    public struct BattleZoneUnitDef
    {
        [NamesUnit]
        public string unitName;
        [ContentRange(0, 200)]
        public int count;

        public BattleZoneUnitDef(string unitName, int count)
        {
            this.unitName = unitName;
            this.count = count;
        }
    }
}
