/*
 * Generated text is pushed through three readers of stored data: the save record parser alone, the
 * checksummed save text, and a whole game started on a store that holds the text. Each test builds
 * a generator, mixing valid samples with hostile fragments, and hands it to Fuzz.Run with a check
 * that runs for one input at a time. The first two tests call static readers and keep nothing
 * between inputs. The third reuses one store, so it must empty it before filling it again.
 */
using System.Globalization;
using CsCheck;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game.Progression;

namespace Tumbleforth.Tests.Hardening;

/// <summary>The stored factory ("Save" and the other game keys) read back from any text.</summary>
public sealed class SaveFuzzTests
{
    private const string ValidSave = "45000=3=150=2,DELIVERY=3,FLOOR0=7,FLOOR1=0,";

    [Fact]
    public void The_save_record_parses_any_text_to_finite_numbers()
    {
        Fuzz.Run("Save record", 1401, Nasty.Stored(ValidSave, "1e308=1e308=-1e308=2147483647,", "NaN=Infinity=-0=-5,FLOOR99999=99999999999,"), text =>
        {
            var p = SaveRecord.Parse(text);
            // IsFinite is false for NaN and for both infinities, so one check covers the word
            // "NaN" in the text as well as a number that overflows.
            Assert.True(double.IsFinite(p.Balance) && double.IsFinite(p.Boxes) && double.IsFinite(p.BoxTotal));
            Assert.NotNull(p.Tracks);
            Assert.NotNull(SaveRecord.Indexes(text));
        }, iterations: 2000);
    }

    [Fact]
    public void A_save_text_is_either_read_whole_or_refused_with_a_reason_and_nothing()
    {
        var values = new Dictionary<string, Tumbleforth.Engine.Storage.SettingValue>
        {
            [SaveKeys.Save] = Tumbleforth.Engine.Storage.SettingValue.Of(ValidSave),
            [SaveKeys.Lvl] = Tumbleforth.Engine.Storage.SettingValue.Of(3),
            [SaveKeys.Version] = Tumbleforth.Engine.Storage.SettingValue.Of(1.11f),
        };
        var valid = Tumbleforth.Engine.Storage.SaveText.Write(values);
        // Mutations of a valid text reach the checks behind the checksum, while unrelated text
        // mostly tests the first refusal. A mutation may leave the content readable, so both
        // outcomes are allowed.
        Fuzz.Run("save text", 1403, Gen.OneOf(Nasty.Mutations(valid), Nasty.Text), text =>
        {
            var read = Tumbleforth.Engine.Storage.SaveText.Read(text);
            if (!read.Ok)
            {
                Assert.NotEmpty(read.Reason);
                Assert.Empty(read.Values);
                return;
            }
            // What passes the checksum is the text that was written (up to line endings and spaces).
            Assert.Equal(values.Count, read.Values.Count);
            foreach (var (key, v) in values) Assert.Equal(v, read.Values[key]);
        }, iterations: 2000);
    }

    [Fact]
    public void The_factory_starts_from_any_stored_game_keys()
    {
        var store = new KeptStore();
        var keys = new Gen<string>[]
        {
            Nasty.Stored(ValidSave, "1e308=1e308=1e308=20,", "0=1e9=0=1,"),
            Nasty.Stored("0,3,7,", "-1,99999,", "2147483647,"),
            Nasty.Stored("0,1,", "-5,"),
            Nasty.Stored("1,", "9,9,"),
            Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
            Nasty.Stored("0.5", "1e308", "-3"),
            Nasty.Stored("3", "-1", "99"),
        };
        // The order here fixes what v[0] to v[6] mean below. Position 4 must stay a generator of
        // plain integers, because int.Parse would throw on anything else; position 6 may be any
        // text and falls back to 0.
        var gen = Gen.Select(keys[0], keys[1], keys[2], keys[3], keys[4], keys[5], keys[6], (save, products, workers, walls, lvl, exp, step) => new[] { save, products, workers, walls, lvl, exp, step });
        Fuzz.Run("stored game keys", 1402, gen, v =>
        {
            store.DeleteAll();
            store.SetString(SaveKeys.Save, v[0]);
            store.SetString(SaveKeys.Products, v[1]);
            store.SetString(SaveKeys.Workers, v[2]);
            store.SetString(SaveKeys.Walls, v[3]);
            store.SetInt(SaveKeys.Lvl, int.Parse(v[4], CultureInfo.InvariantCulture));
            store.SetString(SaveKeys.Exp, v[5]);
            store.SetInt(SaveKeys.TutorialStep, int.TryParse(v[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0);
            using var g = new ProgressionFixture(store);
            g.Host.Step(30);
            // && binds before ||, so this passes for finite coins of at least 0, or when the
            // stored balance itself parsed as negative.
            Assert.True(double.IsFinite(g.GM.coins) && g.GM.coins >= 0 || SaveRecord.Parse(v[0]).Balance < 0, "coins " + g.GM.coins.ToString(CultureInfo.InvariantCulture));
            // Saving and parsing again shows that bad input is not turned into a non-finite
            // balance in the store.
            g.SM.Save();
            Assert.True(double.IsFinite(SaveRecord.Parse(store.GetString(SaveKeys.Save)).Balance));
        }, iterations: 60);
    }
}
