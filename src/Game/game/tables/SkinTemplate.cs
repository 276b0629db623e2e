/*
 * Holds the outfit table as rows written in code. The first call of Dic, Tem or Lis on the shared
 * table base runs BuildRows and files each row under its RowKey; later calls return those same
 * objects. A caller that writes to a field of a fetched row therefore changes it for all other
 * readers until the table is rebuilt.
 */
using System.Globalization;

namespace TheGame
{
    /// <summary>Outfits of the girl, keyed by outfit key (1001..1020).</summary>
    public class SkinTemplate : Table<SkinTemplate>, ITableRows<SkinTemplate>
    {
        /// <summary>
        /// Has to be unique: the map's setter replaces an earlier row with the same key without a
        /// message, and the new row takes over the old one's position.
        /// </summary>
        public int key;
        /// <summary>0 starting outfit, 4 reward outfit, 5 shop outfit; 1 and 2 locked; 3 counts like 5.</summary>
        public int type;
        public bool first;
        /// <summary>
        /// Zero in all the rows below.
        /// </summary>
        public int limit;
        /// <summary>
        /// Zero for the starting and reward outfits; for type 5 it runs from 100 to 1000 and does
        /// not fall as the key rises.
        /// </summary>
        public int price;
        /// <summary>
        /// Part names joined by "," without spaces, two to four per outfit. Position does not tell
        /// the kind of part: 1001 begins with hair, 1004 with a skirt, and 1004 lists two skirts.
        /// Outfits may share a part, as 1006 and 1008 do with Role01_shoes_16.
        /// </summary>
        public string res = "";
        /// <summary>
        /// Cannot be worked out from the key, since the numbering differs: 1001 uses skin_05 and
        /// 1005 uses skin_01.
        /// </summary>
        public string icon = "";
        /// <summary>
        /// In each row this is the icon name plus "_1", so the two change together.
        /// </summary>
        public string shadow = "";

        /// <summary>
        /// Formats the number the same way KeyText does, so Tem(1005) and Tem("1005") both look up
        /// "1005" whatever the system's culture is.
        /// </summary>
        public string RowKey => key.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Creates new objects on each call, so rows taken from here directly are not the ones Tem
        /// returns. The array order becomes the order of Dic().Values.
        /// </summary>
        public static IEnumerable<SkinTemplate> BuildRows() => new[]
        {
            new SkinTemplate { key = 1001, type = 0, first = false, limit = 0, price = 0, res = "Role01_hair,Role01_shoes,Role01_short,Role01_Tshirt", icon = "skin_05", shadow = "skin_05_1" },
            new SkinTemplate { key = 1002, type = 4, first = true, limit = 0, price = 0, res = "Role01_hair_02_03,Role01_skirt,Role01_shoes_03", icon = "skin_11", shadow = "skin_11_1" },
            new SkinTemplate { key = 1003, type = 4, first = true, limit = 0, price = 0, res = "Role01_hair_06,Role01_shoes_21,Role01_skirt_05", icon = "skin_15", shadow = "skin_15_1" },
            new SkinTemplate { key = 1004, type = 4, first = true, limit = 0, price = 0, res = "Role01_skirt_06,Role01_shoes_22,Role01_hair_07,Role01_skirt_08", icon = "skin_16", shadow = "skin_16_1" },
            new SkinTemplate { key = 1005, type = 5, first = false, limit = 0, price = 100, res = "Role01_shoes_11,Role01_skirt_02,Role01_hair_01_02", icon = "skin_01", shadow = "skin_01_1" },
            new SkinTemplate { key = 1006, type = 5, first = false, limit = 0, price = 200, res = "Role01_hair_05_01,Role01_Tshirt_01,Role01_short_01,Role01_shoes_16", icon = "skin_06", shadow = "skin_06_1" },
            new SkinTemplate { key = 1007, type = 5, first = false, limit = 0, price = 400, res = "Role01_hair_09,Role01_shoes_24,Role01_short_05,Role01_skirt_09", icon = "skin_19", shadow = "skin_19_1" },
            new SkinTemplate { key = 1008, type = 5, first = false, limit = 0, price = 600, res = "Role01_hair_05,Role01_Tshirt_03,Role01_short_03,Role01_shoes_16", icon = "skin_02", shadow = "skin_02_1" },
            new SkinTemplate { key = 1009, type = 5, first = false, limit = 0, price = 800, res = "Role01_hair_11,Role01_shoes_26,Role01_short_07,Role01_skirt_10", icon = "skin_20", shadow = "skin_20_1" },
            new SkinTemplate { key = 1010, type = 5, first = true, limit = 0, price = 1000, res = "Role01_skirt_07,Role01_short_04,Role01_hair_08,Role01_shoes_23", icon = "skin_17", shadow = "skin_17_1" },
            new SkinTemplate { key = 1011, type = 5, first = true, limit = 0, price = 1000, res = "Role01_shoes_13,Role01_skirt_03,Role01_hair_02_01", icon = "skin_14", shadow = "skin_14_1" },
            new SkinTemplate { key = 1012, type = 5, first = false, limit = 0, price = 1000, res = "Role01_shoes_06,Role01_lianti_03", icon = "skin_12", shadow = "skin_12_1" },
            new SkinTemplate { key = 1013, type = 5, first = true, limit = 0, price = 1000, res = "Role01_hair,Role01_skirt_04,Role01_shoes_14", icon = "skin_13", shadow = "skin_13_1" },
            new SkinTemplate { key = 1014, type = 5, first = false, limit = 0, price = 1000, res = "Role01_hair_01,Role01_shoes_19,Role01_skirt_01", icon = "skin_07", shadow = "skin_07_1" },
            new SkinTemplate { key = 1015, type = 5, first = false, limit = 0, price = 1000, res = "Role01_Tshirt_04,Role01_shoes_07,Role01_hair_04,Role01_short_01", icon = "skin_04", shadow = "skin_04_1" },
            new SkinTemplate { key = 1016, type = 5, first = true, limit = 0, price = 1000, res = "Role01_hair_10,Role01_shoes_25,Role01_short_06", icon = "skin_18", shadow = "skin_18_1" },
            new SkinTemplate { key = 1017, type = 5, first = false, limit = 0, price = 1000, res = "Role01_shoes_04,Role01_lianti_02", icon = "skin_10", shadow = "skin_10_1" },
            new SkinTemplate { key = 1018, type = 5, first = false, limit = 0, price = 1000, res = "Role01_lianti,Role01_shoes_18", icon = "skin_08", shadow = "skin_08_1" },
            new SkinTemplate { key = 1019, type = 5, first = false, limit = 0, price = 1000, res = "Role01_lianti_01,Role01_shoes_02", icon = "skin_09", shadow = "skin_09_1" },
            new SkinTemplate { key = 1020, type = 5, first = false, limit = 0, price = 1000, res = "Role01_hair_03,Role01_shoes_09,Role01_short_02,Role01_Tshirt_02", icon = "skin_03", shadow = "skin_03_1" },
        };
    }
}
