/*
 * Feeds seeded, randomly damaged save files to the SaveStore and checks that each ends in one of
 * two allowed ways. For every case the test empties the data folder, lets Mutate spoil a good
 * encrypted save, and loads the result twice: through GetObject, which may throw a
 * SaveLoadException, and through LoadOrSetAside, which may not throw at all. The two outcomes must
 * agree, and the resulting record must survive a save and another load. One random generator runs
 * through all cases of a record, so a case depends on those before it. The data folder and the log
 * are shared state, hence the test collection.
 */
using System.Text;
using System.Text.Json.Nodes;
using Bulwark.Engine.Services;
using Bulwark.Game.Armory;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;
using Bulwark.Game.Upgrades;
using Bulwark.Tests.Engine.Services;

namespace Bulwark.Tests.Game.Core;

/// <summary>
/// Hundreds of damaged saves, made from a seed, through the loader: each one loads (mended where needed) or is a
/// load error naming its file, set aside with the defaults used; nothing else ever comes out.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SaveFuzzTests : IDisposable
{
    /// <summary>
    /// Thirty-two and sixteen ASCII characters, lengths that AES accepts for a key and an IV.
    /// </summary>
    private const string Key = "fuzz-key-exactly-thirty-two-byte";
    private const string IV = "fuzz-iv-16-bytes";
    /// <summary>
    /// This constant hides System.IO.File inside the class, which is why the file calls below spell
    /// out the namespace.
    /// </summary>
    private const string File = "fuzzed.dat";
    private const int CasesPerRecord = 300;

    private readonly TempDataDirectory dir = new();
    private readonly SaveStore store = new();

    public SaveFuzzTests() => Log.Clear();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Builds a new record on each call, both as the source of the good save and in place of
    /// defaults after a failed load. The upgrade record has one filled and one empty parameter
    /// list, so damage can land at several depths.
    /// </summary>
    private static object Sample(string record) => record == CreditData.RecordName
        ? new CreditData(120, 300, 2, 1.5f, "Tower/Wall/")
        : new UpgradeData
        {
            upgradeStructs =
            {
                new UpgradeStruct { currentLevel = 2, upgradeObject = new UpgradeObject { objectName = "Tower",
                    parameterDatas = [new ParameterData { className = "Health", names = "maxHealth/armour", multipliers = "1.2/0.8d", weights = "1/1" }] } },
                new UpgradeStruct { currentLevel = 1, upgradeObject = new UpgradeObject { objectName = "Wall", parameterDatas = [] } },
            },
        };

    /// <summary>
    /// Values that strain the number types as well as the JSON types: -2147483649 is one below the
    /// int range, the row of nines is beyond long, and 1e39 is beyond the largest float, about
    /// 3.4e38.
    /// </summary>
    private static readonly JsonNode?[] Oddities =
    [
        null, "text", "", true, 0, -1, -2147483649L, 99999999999999999999m, 1e39, -1e308, 0.0000001, new JsonArray(1, "x", null),
        new JsonObject { ["currentLevel"] = "high" }, JsonValue.Create("NaN"), JsonValue.Create("Infinity"),
    ];

    /// <summary>One damaged save text of the record's good save text and its JSON.</summary>
    private static string Mutate(Random rng, string good, string json)
    {
        switch (rng.Next(6))
        {
            case 0: // characters of the file changed
            {
                var chars = good.ToCharArray();
                // Changes one to four characters to printable ASCII. A draw may repeat a place or
                // pick the same character, so the text can come out unchanged.
                for (int n = rng.Next(1, 5); n > 0; n--) chars[rng.Next(chars.Length)] = (char)rng.Next(32, 127);
                return new string(chars);
            }
            case 1: // cut short
                // Keeps from none to all but one of the characters, so at least one is lost.
                return good[..rng.Next(good.Length)];
            case 2: // base64 broken: a stray character, a lost one or doubled padding
            {
                int at = rng.Next(good.Length);
                return rng.Next(3) switch
                {
                    0 => good.Insert(at, "*-_ \n"[rng.Next(5)].ToString()),
                    1 => good.Remove(at, 1),
                    _ => good + "==",
                };
            }
            case 3: // bytes that are not text at all
            {
                // Zero to 63 bytes. Latin-1 maps each byte to one character, and the test writes
                // the file in the same encoding, so these bytes reach the disk unchanged.
                var bytes = new byte[rng.Next(0, 64)];
                rng.NextBytes(bytes);
                return Encoding.Latin1.GetString(bytes);
            }
            case 4: // well encrypted JSON with odd values: wrong types, huge numbers, nulls, missing and unknown fields
            {
                // Parsed anew for each case, so changes never carry over to the next. Encrypting
                // the result properly lets the damage get past decryption to the JSON reader.
                var root = JsonNode.Parse(json)!;
                for (int n = rng.Next(1, 4); n > 0; n--) Poke(rng, root);
                return SaveStore.EncryptAES(root.ToJsonString(), Key, IV);
            }
            default: // well encrypted text that is broken JSON
            {
                var sb = new StringBuilder(json);
                // The length check ends the loop if removals have emptied the text, as there would
                // be no character left to remove.
                for (int n = rng.Next(1, 4); n > 0 && sb.Length > 0; n--)
                {
                    int at = rng.Next(sb.Length);
                    if (rng.Next(2) == 0) sb.Remove(at, 1);
                    else sb.Insert(at, "{}[],:\"0-e"[rng.Next(10)]);
                }
                return SaveStore.EncryptAES(sb.ToString(), Key, IV);
            }
        }
    }

    /// <summary>Changes one value somewhere in the tree: replaced by an oddity, removed, or a stranger field added.</summary>
    private static void Poke(Random rng, JsonNode node)
    {
        while (true)
        {
            // Lists the direct children with a boxed key, a name for objects and an index for
            // arrays, so that both kinds share one tuple type.
            var children = node switch
            {
                JsonObject o => o.Select(p => (parent: node, key: (object)p.Key, child: p.Value)).ToList(),
                JsonArray a => a.Select((c, i) => (parent: node, key: (object)i, child: c)).ToList(),
                _ => [],
            };
            // An empty object or array offers nothing to change, so this poke leaves the tree as
            // it is.
            if (children.Count == 0) return;
            var (parent, key, child) = children[rng.Next(children.Count)];
            // A child that is itself an object or array is entered two times in three; otherwise
            // it is changed as a whole here.
            if (child is JsonObject or JsonArray && rng.Next(3) > 0) { node = child; continue; }
            // A JsonNode can have just one parent, so the shared oddity is cloned before it joins
            // a tree.
            var odd = Oddities[rng.Next(Oddities.Length)]?.DeepClone();
            // For an object, one draw in four removes the field, one adds a stranger and two
            // replace the value; an array entry is replaced whatever the draw.
            switch (parent, rng.Next(4))
            {
                case (JsonObject o, 0): o.Remove((string)key); break;
                case (JsonObject o, 1): o["stranger"] = odd; break;
                case (JsonObject o, _): o[(string)key] = odd; break;
                case (JsonArray a, _): a[(int)key] = odd; break;
            }
            return;
        }
    }

    /// <summary>
    /// The rules a loaded record must keep whatever the file held: no negative amounts or levels, a
    /// finite period above zero, and no null where the game expects a list or a name.
    /// </summary>
    private static void Usable(object record)
    {
        switch (record)
        {
            case CreditData c:
                Assert.True(c.currentCredits >= 0 && c.gameCredits >= 0 && c.gameCreditsIncrementValue >= 0);
                Assert.True(c.gameCreditsIncrementRate > 0f && float.IsFinite(c.gameCreditsIncrementRate));
                Assert.NotNull(c.boughtItems);
                break;
            case UpgradeData u:
                Assert.NotNull(u.upgradeStructs);
                foreach (var s in u.upgradeStructs)
                {
                    Assert.True(s.currentLevel >= 0);
                    Assert.NotNull(s.upgradeObject.objectName);
                    Assert.All(s.upgradeObject.parameterDatas, p => Assert.NotNull(p.names));
                }
                break;
        }
    }

    [Theory]
    [InlineData(CreditData.RecordName, 20261226)]
    [InlineData(UpgradeData.RecordName, 1226)]
    public void Damaged_saves_load_mended_or_fail_as_load_errors_naming_their_file(string record, int seed)
    {
        var rng = new Random(seed);
        string json = SaveStore.ToJson(Sample(record));
        string good = SaveStore.EncryptAES(json, Key, IV);
        int loaded = 0, setAside = 0;

        for (int i = 0; i < CasesPerRecord; i++)
        {
            // Clears the last case's leftovers too; a backup among them could rescue this case's
            // damaged save and hide the failure.
            foreach (var path in Directory.GetFileSystemEntries(dir.Path)) System.IO.File.Delete(path);
            string damaged = Mutate(rng, good, json);
            System.IO.File.WriteAllText(dir.File(File), damaged, Encoding.Latin1);
            string at = $"case {i}: {damaged}";

            object? direct = null;
            try { direct = store.GetObject(Key, IV, File, record); }
            catch (SaveLoadException e) { Assert.True(e.Message.Contains(File), at); }
            catch (Exception e) { Assert.Fail($"{at}\n{e.GetType().Name}: {e.Message}"); }

            // Cleared so that the error line looked for below must come from this second load.
            Log.Clear();
            object? kept = null;
            try { kept = store.LoadOrSetAside(Key, IV, File, record); }
            catch (Exception e) { Assert.Fail($"{at}\n{e.GetType().Name}: {e.Message}"); }

            if (kept is null)
            {
                // With no backup in the folder, the tolerant load may give up just where the
                // strict one did, and it must leave a set-aside copy and an error line.
                Assert.True(direct is null, at);
                Assert.True(System.IO.File.Exists(dir.File(File + SaveStore.CorruptSuffix)), at);
                Assert.Contains(Log.Recent, l => l.StartsWith("[error] ") && l.Contains(File));
                // Stands in for the defaults a game would start with, so the save below also
                // proves that the file name is usable again.
                kept = Sample(record);
                setAside++;
            }
            else
            {
                Assert.NotNull(direct);
                Usable(kept);
                loaded++;
            }

            // Whatever came out saves and loads back as itself.
            Assert.True(store.SaveObject(kept, Key, IV, File), at);
            // Compared as JSON text, which covers nested lists without needing equality on the
            // record types.
            Assert.Equal(SaveStore.ToJson(kept), SaveStore.ToJson(store.GetObject(Key, IV, File, record)!));
        }

        // Guards the test itself: if nearly all cases loaded, or nearly all failed, one of the two
        // branches would go almost unchecked.
        Assert.True(loaded > 10 && setAside > 10, $"{loaded} loaded, {setAside} set aside");
    }
}
