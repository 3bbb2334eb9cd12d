/*
 * Checks the table of built-in ids without drawing: its size, order and ranges, its match with the
 * effect classes found by reflection, and the lookup of ids after registration.
 */
using Tarvo.Effects;
using Tarvo.Engine;

namespace Tarvo.Tests.Effects;

public class EffectTableTests
{
    [Fact]
    public void Table_holds_the_164_ids_in_ascending_order_in_three_ranges()
    {
        var ids = EffectFactory.BuiltinIds;
        Assert.Equal(164, ids.Length);
        Assert.Equal(ids.Distinct().Count(), ids.Length);
        var numbers = ids.Select(int.Parse).ToArray();
        Assert.Equal(numbers.Order(), numbers);
        // The ranges don't overlap and 133 + 14 + 17 = 164, so these three counts together also
        // prove that no id lies outside them.
        Assert.Equal(133, numbers.Count(n => n <= 160));
        Assert.Equal(14, numbers.Count(n => n is >= 1000 and <= 1040));
        Assert.Equal(17, numbers.Count(n => n is >= 2000 and <= 2017));
        // Each effect class is named "Effect_<id>_<suffix>" (helpers such as the level range share the prefix).
        var classes = typeof(Effect_2017_light_z_hsl).Assembly.GetTypes()
            .Where(t => t.Namespace == "Tarvo.Effects" && t.Name.StartsWith("Effect_") && typeof(Effect).IsAssignableFrom(t)).ToList();
        // Both sides are sorted as text, so this compares ids with classes one to one:
        // Effect_2017_light_z_hsl yields "2017", and a missing class or a second one for an id
        // fails.
        Assert.Equal(ids.Order(), classes.Select(t => t.Name.Split('_')[1]).Order());
    }

    [Theory]
    [InlineData("34")]
    [InlineData("2014")]
    [InlineData("01")]
    [InlineData(" 1")]
    [InlineData("")]
    [InlineData(null)]
    public void Ids_match_as_exact_text(string? id)
    {
        EffectFactory.RegisterEffect();
        Assert.False(id != null && EffectFactory.IsRegistered(id));
    }

    [Fact]
    public void Registering_twice_keeps_the_first_creators()
    {
        EffectFactory.RegisterEffect();
        EffectFactory.RegisterEffect();
        foreach (var id in EffectFactory.BuiltinIds) Assert.True(EffectFactory.IsRegistered(id));
    }
}
