/*
 * Gold, levels, skins, offers and flags live in the preferences store, reached through one shared
 * instance that is built on first use and seeded with start values when the store has no "IsFirst"
 * mark. Furniture is the exception: its nested record is parsed once, changed in memory and
 * rewritten whole after each change. Skin and furniture rules combine this state with the template
 * tables to decide what is owned, offered or affordable. The setters change the store, and Commit
 * pushes the finished action to disk. Reset and the runtime's reset event drop both cached objects
 * together, so neither outlives the other.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The player's persistent state over the preferences store. Every property reads or writes its
    /// key when used; only the furniture record is held in memory and saved as one JSON text.
    /// </summary>
    public class UserData
    {
        /// <summary>
        /// The member's name, not its number, is the store key: KEY.Gold is kept under "Gold".
        /// Renaming a member would leave existing players' values behind, while renumbering changes
        /// nothing stored.
        /// </summary>
        public enum KEY
        {
            SKIN_CNT = 0,
            USED_SKIN = 1,
            Gold = 2,
            IS_SHAKE = 3,
            MAX_UNLOCK_LEVEL = 4,
            SKIN_PROCESS = 5,
            WATCH_REWARD = 6,
            WATCH_INTERSTITIAL = 7,
            TIP_REWARD = 8,
            STOREMETA = 9,
            HasFirstExpress = 10,
        }

        static UserData _instanse;
        /// <summary>
        /// Stays true after a reset, which clears only the cached objects, so the handler is
        /// attached once however often the instance is rebuilt.
        /// </summary>
        static bool resetHooked;
        FurnitureData _furniture;

        public static UserData Single
        {
            get
            {
                if (_instanse == null)
                {
                    if (!resetHooked)
                    {
                        resetHooked = true;
                        Runtime.Resetting += () => { _instanse = null; FurnitureData.Forget(); };
                    }
                    // Assigned before Init runs, because Init sets gold and so sends a message; a
                    // listener that reads Single then gets this instance instead of starting a
                    // second creation.
                    _instanse = new UserData();
                    _instanse.Init();
                }
                return _instanse;
            }
        }

        public FurnitureData furniture => _furniture;

        void Init()
        {
            _furniture = FurnitureData.Single();
            if (Prefs.GetString("IsFirst", "") == "")
            {
                // The order of these seeds matters. UnLock adds one to SKIN_CNT, so the fixed 4
                // must be written after it. Setting currLevel copies the old level, 0 on an empty
                // store, into currTempLevel, so currTempLevel is set afterwards. "IsFirst" comes
                // last, so a start that throws midway is seeded again next time.
                gold = 0;
                usedSkin = 1001;
                UnLock(1001);
                maxUnlockLevel = 1001;
                currLevel = 1001;
                currTempLevel = 1001;
                isShake = true;
                SetInt(KEY.SKIN_CNT, 4);
                Prefs.SetString("IsFirst", "1");
            }
        }

        static int GetInt(KEY k, int def = 0) => Prefs.GetInt(k.ToString(), def);
        static void SetInt(KEY k, int v) => Prefs.SetInt(k.ToString(), v);

        /// <summary>
        /// The last bad amount reported. Gold may be read often, so the same damaged value is
        /// logged once in a row, and a different one is logged again.
        /// </summary>
        static int warnedGold;

        /// <summary>The player's gold; a stored negative value (a damaged or hand-edited store) reads as 0.</summary>
        public int gold
        {
            get
            {
                int g = GetInt(KEY.Gold);
                if (g >= 0) return g;
                if (g != warnedGold)
                {
                    warnedGold = g;
                    Log.Warning($"UserData: stored gold {g} is not a valid amount; it reads as 0");
                }
                return 0;
            }
            // Stores before dispatching, so listeners that read gold see the new amount. The
            // message goes out even when the amount is unchanged.
            set { SetInt(KEY.Gold, Math.Max(0, value)); MsgHandle.Dispatcher(Define.Msg.REFRESH_GOLD); }
        }

        /// <summary>Adds gold (negative spends it), saturating at 0 and at the int range instead of wrapping.</summary>
        public void AddGold(int amount)
        {
            // Added as long, since 2,000,000,000 + 500,000,000 would overflow an int; here it ends
            // at 2,147,483,647. Spending 50 with 30 in hand leaves 0 and reports nothing, so
            // callers must check the price first.
            long sum = (long)gold + amount;
            gold = (int)Math.Clamp(sum, 0L, int.MaxValue);
        }

        /// <summary>
        /// Writes the store to disk now: called once a player's confirmed action (a purchase, a reward, a
        /// level reached) has changed all it changes, so a crash right after it cannot lose it.
        /// </summary>
        public static void Commit() => Prefs.Save();

        public float intimacy
        {
            get => Prefs.GetFloat("intimacy", 1.0f);
            set { Prefs.SetFloat("intimacy", value); MsgHandle.Dispatcher(Define.Msg.Refresh_Intimacy); }
        }

        public int currLevel
        {
            get => Prefs.GetInt("currlevelId", 0);
            set
            {
                // Must run before the new value is written, as it keeps the level being left.
                // Moving from 1003 to 1004 gives currTempLevel 1003 and lifts maxUnlockLevel to
                // 1004 if it was lower; going back to an earlier level never lowers the maximum.
                currTempLevel = currLevel;
                if (value > maxUnlockLevel) maxUnlockLevel = value;
                Prefs.SetInt("currlevelId", value);
            }
        }

        public int maxUnlockLevel
        {
            get => GetInt(KEY.MAX_UNLOCK_LEVEL);
            set => SetInt(KEY.MAX_UNLOCK_LEVEL, value);
        }

        public int usedSkin
        {
            get => GetInt(KEY.USED_SKIN);
            // Saves at once, unlike the neighbouring setters, and so also flushes other changes
            // still pending in the store.
            set { SetInt(KEY.USED_SKIN, value); Prefs.Save(); }
        }

        public int skinProcess { get => GetInt(KEY.SKIN_PROCESS); set => SetInt(KEY.SKIN_PROCESS, value); }
        public int tipReward { get => GetInt(KEY.TIP_REWARD); set => SetInt(KEY.TIP_REWARD, value); }
        public int StoreMetaCnt { get => GetInt(KEY.STOREMETA); set => SetInt(KEY.STOREMETA, value); }
        public int watchReward { get => GetInt(KEY.WATCH_REWARD); set => SetInt(KEY.WATCH_REWARD, value); }
        public int watchInterstitial { get => GetInt(KEY.WATCH_INTERSTITIAL); set => SetInt(KEY.WATCH_INTERSTITIAL, value); }
        public int currTempLevel { get => Prefs.GetInt("currTempLevel", 0); set => Prefs.SetInt("currTempLevel", value); }
        /// <summary>
        /// Defaults to 1001 because the first-run seeding does not write this key.
        /// </summary>
        public int successLevelId { get => Prefs.GetInt("successLevelId", 1001); set => Prefs.SetInt("successLevelId", value); }
        public bool isShake { get => GetInt(KEY.IS_SHAKE) == 1; set => SetInt(KEY.IS_SHAKE, value ? 1 : 0); }
        public bool hasFirstExpress { get => GetInt(KEY.HasFirstExpress) == 1; set => SetInt(KEY.HasFirstExpress, value ? 1 : 0); }
        /// <summary>
        /// Strictly greater, so it first becomes true when level 1005 is unlocked.
        /// </summary>
        public bool isCheckIns => maxUnlockLevel > 1004;

        static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

        public bool CheckSkin(int key) => Prefs.GetString("skin" + Text(key), "") != "";

        /// <summary>
        /// Both counters go up on every call, even for a skin already owned, so callers should ask
        /// CheckSkin first.
        /// </summary>
        public void UnLock(int key)
        {
            Prefs.SetString("skin" + Text(key), "1");
            StoreMetaCnt = StoreMetaCnt + 1;
            SetInt(KEY.SKIN_CNT, GetInt(KEY.SKIN_CNT) + 1);
        }

        /// <summary>
        /// The level test is strict: a skin with limit 1004 counts only once maxUnlockLevel is
        /// 1005. A price equal to the gold in hand is enough.
        /// </summary>
        public bool CheckCanBuysKINByMoney()
        {
            int g = gold, max = maxUnlockLevel;
            foreach (var row in SkinTemplate.Dic().Values)
                if ((row.type == 5 || row.type == 3) && row.price <= g && row.limit < max && !CheckSkin(row.key))
                    return true;
            return false;
        }

        List<int> NotOwnedRewardCandidates()
        {
            var list = new List<int>();
            foreach (var row in SkinTemplate.Dic().Values)
                if (row.type != 0 && !CheckSkin(row.key)) list.Add(row.key);
            return list;
        }

        /// <summary>
        /// Replaces the remembered reward skin with a fresh draw, which may pick the same one
        /// again. With nothing left to win, the old id stays stored.
        /// </summary>
        public void ResetSkinId()
        {
            var c = NotOwnedRewardCandidates();
            if (c.Count == 0) return;
            Prefs.SetInt("skin_random_id", c[Rand.Range(0, c.Count)]);
        }

        /// <summary>
        /// The drawn skin is remembered, so repeated calls show the same reward until the player
        /// owns it; only then is another drawn and stored. Returns 0 when no candidate is left.
        /// </summary>
        public int GetRandomSinId()
        {
            int id = Prefs.GetInt("skin_random_id", 0);
            if (id != 0 && !CheckSkin(id)) return id;
            var c = NotOwnedRewardCandidates();
            if (c.Count == 0) return 0;
            id = c[Rand.Range(0, c.Count)];
            Prefs.SetInt("skin_random_id", id);
            return id;
        }

        public int GetLevelStar(int levelId) => Prefs.GetInt("MT_LevelStar" + Text(levelId), 0);

        /// <summary>Deletes every stored key and starts over with the start state.</summary>
        public static void Reset()
        {
            // The keys go first, so that the final read of Single finds no "IsFirst" and seeds
            // again. Without Forget the new instance would pick up the old furniture record. Code
            // that kept the earlier instance still holds the old lists, so fetch Single afresh
            // after this.
            Prefs.DeleteAll();
            _instanse = null;
            FurnitureData.Forget();
            _ = Single;
        }

        /// <summary>The placed and the offered furniture pieces, stored as one JSON text.</summary>
        public class FurnitureData
        {
            /// <summary>
            /// Keys have the form "group:level". Use keeps one placed piece per group here; getData
            /// holds the offers. Editing either list directly is not stored until Get or Use next
            /// saves.
            /// </summary>
            public List<string> useData = new List<string>();
            public List<string> getData = new List<string>();

            static FurnitureData _ins;
            const string StoreKey = "Furniture_Data";

            internal static void Forget() => _ins = null;

            public static FurnitureData Single()
            {
                if (_ins != null) return _ins;
                string text = Prefs.GetString(StoreKey, "");
                if (text != "")
                {
                    var parsed = Parse(text);
                    if (parsed != null) return _ins = parsed;
                    // Damaged record: start the furniture over; gold and levels live under other keys.
                    Log.Warning("Furniture_Data is damaged; the furniture starts over from the first-run pieces");
                }
                _ins = New();
                return _ins;
            }

            /// <summary>
            /// Returns null for text that is not JSON, not an object or holds a malformed list,
            /// which makes Single start over.
            /// </summary>
            static FurnitureData Parse(string text)
            {
                try
                {
                    using var doc = JsonDocument.Parse(text);
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
                    var data = new FurnitureData();
                    if (!ReadList(doc.RootElement, "useData", data.useData)) return null;
                    if (!ReadList(doc.RootElement, "getData", data.getData)) return null;
                    return data;
                }
                catch (JsonException) { return null; }
            }

            /// <summary>
            /// A missing or null list counts as empty, but one non-string element rejects the whole
            /// record. The target may then be half filled, which is harmless because Parse discards
            /// it.
            /// </summary>
            static bool ReadList(JsonElement root, string name, List<string> into)
            {
                if (!root.TryGetProperty(name, out var arr)) return true;
                if (arr.ValueKind == JsonValueKind.Null) return true;
                if (arr.ValueKind != JsonValueKind.Array) return false;
                foreach (var e in arr.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String) return false;
                    into.Add(e.GetString());
                }
                return true;
            }

            public string ToJson() => JsonSerializer.Serialize(new Stored { useData = useData, getData = getData });

            /// <summary>
            /// The serializer writes public properties and skips fields by default, so the two
            /// lists are passed through this shape. Its property names must match those Parse
            /// reads.
            /// </summary>
            sealed class Stored
            {
                public List<string> useData { get; set; }
                public List<string> getData { get; set; }
            }

            void Save() => Prefs.SetString(StoreKey, ToJson());

            public static FurnitureData New()
            {
                var data = new FurnitureData();
                foreach (var row in FurnitureTemplate.Dic().Values)
                    if (row.type == 0) data.useData.Add(row.key);
                // Installed before drawing so the draws below see the record they fill.
                _ins = data;
                // Each Get adds to the offers, so the next draw skips that piece. If the
                // candidates run out, the draw returns an existing offer or "", which Get ignores,
                // leaving fewer than three.
                for (int i = 0; i < 3; i++) data.Get(data.RandomFurnitureId());
                data.Save();
                return data;
            }

            static bool Split(string key, out string groupPart, out int group, out int level)
            {
                groupPart = null; group = 0; level = 0;
                if (key == null) return false;
                int i = key.IndexOf(':');
                if (i < 0) return false;
                groupPart = key.Substring(0, i);
                // The single & parses both halves even when the first fails. "3:2" gives group 3,
                // level 2; on false the out values may be partly filled.
                return int.TryParse(groupPart, NumberStyles.Integer, CultureInfo.InvariantCulture, out group)
                    & int.TryParse(key.Substring(i + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out level);
            }

            static string GroupPart(string key)
            {
                int i = key?.IndexOf(':') ?? -1;
                return i < 0 ? key : key.Substring(0, i);
            }

            public void Get(string id)
            {
                if (string.IsNullOrEmpty(id) || getData.Contains(id)) return;
                getData.Add(id);
                Save();
            }

            /// <summary>
            /// Moves an offered piece into place, swapping out the one of its group: with "1:1" and
            /// "2:1" placed, using "2:2" leaves "1:1" and "2:2". Takes no gold; payment is the
            /// caller's part.
            /// </summary>
            public void Use(string id)
            {
                if (id != null && getData.Contains(id))
                {
                    getData.Remove(id);
                    string g = GroupPart(id);
                    int at = useData.FindIndex(k => GroupPart(k) == g);
                    if (at >= 0) useData[at] = id; else useData.Add(id);
                    UserData.Single.StoreMetaCnt = UserData.Single.StoreMetaCnt + 1;
                    Save();
                }
                // Runs even when id was not on offer, and adds at most one piece. The placed list
                // is already updated, so after "2:2" the next level of group 2 can be offered.
                if (getData.Count <= 2)
                {
                    string next = RandomFurnitureId(false, false, true);
                    if (next != "") Get(next);
                }
            }

            /// <summary>
            /// Picks a piece exactly one level above what its group has placed and not yet offered.
            /// By default this is the first match in table order; chance enters only with isRandom
            /// or when falling back to an existing offer. Returns "" when nothing fits.
            /// </summary>
            public string RandomFurnitureId(bool checkPriority = false, bool isRandom = false, bool ignoreGetData = false)
            {
                var inUse = new Dictionary<int, int>();
                foreach (var k in useData)
                    if (Split(k, out _, out int g, out int l)) inUse[g] = l;
                var candidates = new List<FurnitureTemplate>();
                int count = 0;
                foreach (var row in FurnitureTemplate.Dic().Values)
                {
                    if (row.type != 2 && row.type != 3) continue;
                    if (getData.Contains(row.key)) continue;
                    // Leaves current at 0 for a group with nothing placed, so only its level 1
                    // piece qualifies.
                    inUse.TryGetValue(row.group, out int current);
                    if (row.level != current + 1) continue;
                    if (!checkPriority) { candidates.Add(row); continue; }
                    // Keeps candidates in descending priority, with ties in table order. count
                    // tracks the rows placed ahead of a lower one: priorities 1, 3, 2 become 3, 2,
                    // 1 with count 2, so a random pick draws from the first two. With count 0 it
                    // draws from all.
                    int at = candidates.FindIndex(c => c.priority < row.priority);
                    if (at >= 0) { candidates.Insert(at, row); count++; }
                    else candidates.Add(row);
                }
                if (candidates.Count == 0 && !ignoreGetData && getData.Count > 0)
                    return getData[Rand.Range(0, getData.Count)];
                if (isRandom && candidates.Count > 0)
                {
                    int n = count == 0 ? candidates.Count : Math.Min(count, candidates.Count);
                    return candidates[Rand.Range(0, n)].key;
                }
                return candidates.Count > 0 ? candidates[0].key : "";
            }

            public string GetUsedFurniture(int group)
            {
                string g = group.ToString(CultureInfo.InvariantCulture);
                foreach (var k in useData) if (GroupPart(k) == g) return k;
                return "";
            }

            /// <summary>
            /// A higher level covers the lower ones: with "2:3" placed, "2:1" counts as owned. A
            /// malformed id is never owned.
            /// </summary>
            public bool CheckHas(string id)
            {
                if (!Split(id, out string g, out _, out int level)) return false;
                foreach (var k in useData)
                {
                    if (GroupPart(k) != g) continue;
                    return Split(k, out _, out _, out int have) && have >= level;
                }
                return false;
            }

            /// <summary>
            /// Looks only at pieces on offer and skips keys the table no longer has. As with skins,
            /// the level limit must be passed, not just reached.
            /// </summary>
            public bool CheckCanBuyBuyMoney()
            {
                var user = UserData.Single;
                int gold = user.gold, max = user.maxUnlockLevel;
                foreach (var k in getData)
                {
                    var row = FurnitureTemplate.Tem(k);
                    if (row == null) continue;
                    if (row.limit < max && row.price <= gold) return true;
                }
                return false;
            }
        }
    }
}
