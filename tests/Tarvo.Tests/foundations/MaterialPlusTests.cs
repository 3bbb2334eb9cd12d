/*
 * Checks that SetupValue writes a dynamic value to a material through the setter that fits its
 * type. Each test parses a small shader with one property per kind, calls SetupValue, then reads
 * the material back.
 */
using System.Numerics;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Foundations;

public class MaterialPlusTests
{
    private static Material NewMaterial() => new(Shader.Parse(
        "@shader T/Values\n@property float _F\n@property vec4 _V\n@property color _C\n@property int _I\n@pass\nvoid main(){}", "test"));

    [Fact]
    public void Sets_the_property_of_the_value_kind()
    {
        var m = NewMaterial();
        m.SetupValue("_F", new OrvaleDynamic<float>("0.25"));
        m.SetupValue("_V", new OrvaleDynamic<Vector4>("(1,2,3,4)"));
        m.SetupValue("_C", new OrvaleDynamic<Color>("(0.5,0.5,0.5,2)"));
        m.SetupValue("_I", new OrvaleDynamic<int>("7"));
        Assert.Equal(0.25f, m.GetFloat("_F"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_V"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 2), m.GetColor("_C"));
        Assert.Equal(7, m.GetInt("_I"));
    }

    [Fact]
    public void No_value_or_a_text_value_sets_nothing()
    {
        var m = NewMaterial();
        // The type argument is spelled out because null gives the compiler nothing to infer it
        // from.
        m.SetupValue<float>("_F", null);
        m.SetupValue("_S", new OrvaleDynamic<string>("abc"));
        // The list is empty although the shader declares four properties, so it reflects values
        // that were set.
        Assert.Empty(m.PropertyNames);
    }
}
