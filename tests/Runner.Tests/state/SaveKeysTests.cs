/*
 * Holds the table of save key records to the constants declared on SaveKeys. Reflection collects
 * the constants, so a key added on one side only makes the first test fail. The other tests pin
 * the plain counters and a sample of protected records, then walk the table to check each first
 * value against its type and range.
 */
using System.Reflection;
using Runner.State;

namespace Runner.Tests.State;

public sealed class SaveKeysTests
{
    [Fact]
    public void Every_key_constant_has_exactly_one_record_and_every_record_a_constant()
    {
        // IsLiteral keeps const fields and drops static readonly ones, and the type filter drops
        // constants that are not strings.
        var constants = typeof(SaveKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();

        // With the constants known to be distinct, the comparison below also rules out duplicate
        // records.
        Assert.Equal(constants.Count, constants.Distinct(StringComparer.Ordinal).Count());
        // Both sides are sorted, so the order of declaration does not matter.
        Assert.Equal(constants.Order(StringComparer.Ordinal), SaveKeys.All.Select(k => k.Name).Order(StringComparer.Ordinal));
        // Catches a constant removed together with its record; update the number whenever a key is
        // added or removed.
        Assert.Equal(55, SaveKeys.All.Count);
    }

    [Fact]
    public void Only_the_three_pacing_counters_are_plain_and_they_start_at_3()
    {
        var plain = SaveKeys.All.Where(k => k.Store == SaveStore.Plain).ToList();
        Assert.Equal(["rewardshowcount", "interpauseshowcount", "intermenushowcount"], plain.Select(k => k.Name));
        // FirstValue is boxed, so 3 matches only an int 3, not 3f.
        Assert.All(plain, k => Assert.Equal((SaveType.Int, (object)3, SaveKeyCreation.MenuStart), (k.Type, k.FirstValue, k.Creation)));
    }

    [Theory]
    [InlineData("HighScore", SaveType.Float, 0f, SaveKeyCreation.OnFirstWrite)]
    [InlineData("LastGiftDateTime", SaveType.String, "", SaveKeyCreation.OnFirstWrite)]
    [InlineData("Mute", SaveType.Int, 1, SaveKeyCreation.OnFirstWrite)]
    [InlineData("mLamp", SaveType.Int, 0, SaveKeyCreation.RunStart)]
    [InlineData("mVaza", SaveType.Int, 0, SaveKeyCreation.RunStart)]
    [InlineData("cc", SaveType.Int, 0, SaveKeyCreation.MissionsList)]
    [InlineData("Character1", SaveType.Int, 1, SaveKeyCreation.FirstShopStart)]
    [InlineData("Cap", SaveType.Int, 0, SaveKeyCreation.FirstShopStart)]
    [InlineData("Oculus1", SaveType.Int, 0, SaveKeyCreation.OnFirstWrite)]
    public void Records_carry_type_first_value_and_creation(string name, SaveType type, object first, SaveKeyCreation creation)
    {
        var k = SaveKeys.Find(name);
        Assert.NotNull(k);
        Assert.Equal((SaveStore.Protected, type, first, creation), (k.Store, k.Type, k.FirstValue, k.Creation));
    }

    [Fact]
    public void First_values_match_the_declared_type_and_range()
    {
        foreach (var k in SaveKeys.All)
        {
            var expected = k.Type switch { SaveType.Int => typeof(int), SaveType.Float => typeof(float), _ => typeof(string) };
            Assert.IsType(expected, k.FirstValue);
            // Only whole numbers are checked for range, and a null bound means no limit on that
            // side.
            if (k.FirstValue is int v)
            {
                Assert.True(k.Min is null || v >= k.Min, k.Name);
                Assert.True(k.Max is null || v <= k.Max, k.Name);
            }
        }
    }
}
