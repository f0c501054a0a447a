using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Platform;

public class MaterialTests
{
    static readonly string[] Names = [ShaderParams.QOffset, ShaderParams.Dist, ShaderParams.Color, "_Glow", "_Q", "_QOffset2", "_dist"];

    /// <summary>
    /// Parameters set one after another (name and value; a float is set as x, a colour as r, g, b, a): every name
    /// is then read back as the last value set under it, and a name never set is absent and reads as nothing. The
    /// shader's own names and others, names that differ only in case or by a letter, and one name set as several kinds.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new float[0])]
    [InlineData(new[] { "_Dist" }, new float[] { 80 })]
    [InlineData(new[] { "_QOffset" }, new float[] { 3 })]
    [InlineData(new[] { "_Color" }, new float[] { 0.5f })]
    [InlineData(new[] { "_Glow" }, new float[] { 2 })]
    [InlineData(new[] { "_dist", "_Dist" }, new float[] { 1, 2 })]
    [InlineData(new[] { "_Q", "_QOffset2", "_QOffset" }, new float[] { 1, 2, 3 })]
    [InlineData(new[] { "_Dist", "_Dist", "_Color", "_Dist" }, new float[] { 1, 2, 3, 4 })]
    [InlineData(new[] { "_QOffset", "_Dist", "_Color", "_Glow" }, new float[] { 1, 2, 3, 4 })]
    public void Each_name_reads_back_the_last_value_set_under_it(string[] names, float[] values)
    {
        var m = new Material("stone", new Color(1, 1, 1));
        var expected = new Dictionary<string, Vector4>();
        for (int i = 0; i < names.Length; i++)
        {
            // The kinds in turn: a vector, a float, a colour.
            float x = values[i];
            switch (i % 3)
            {
                case 0: m.SetVector(names[i], new Vector4(x, -x, 2 * x, 1)); expected[names[i]] = new Vector4(x, -x, 2 * x, 1); break;
                case 1: m.SetFloat(names[i], x); expected[names[i]] = new Vector4(x, 0, 0, 0); break;
                default: m.SetColor(names[i], new Color(x, 0.25f, 0.75f, 1)); expected[names[i]] = new Vector4(x, 0.25f, 0.75f, 1); break;
            }
        }
        foreach (var name in Names)
        {
            bool set = expected.TryGetValue(name, out var v);
            Assert.Equal(set, m.HasParameter(name));
            Assert.Equal(set, m.TryGet(name, out var got));
            Assert.Equal(set ? v : Vector4.Zero, got);
            Assert.Equal(set ? v : Vector4.Zero, m.GetVector(name));
            Assert.Equal(set ? v.X : 0f, m.GetFloat(name));
            Assert.Equal(set ? Color.FromVector4(v) : Color.Clear, m.GetColor(name));
        }
    }

    [Fact]
    public void Materials_keep_their_parameters_apart()
    {
        var a = new Material("a", new Color(1, 1, 1));
        var b = new Material("b", new Color(1, 1, 1));
        a.SetFloat(ShaderParams.Dist, 80);
        a.SetFloat("_Glow", 1);
        Assert.False(b.HasParameter(ShaderParams.Dist));
        Assert.False(b.HasParameter("_Glow"));
        Assert.Throws<ArgumentNullException>(() => a.SetFloat(null!, 1));
        Assert.Throws<ArgumentNullException>(() => a.HasParameter(null!));
    }
}
